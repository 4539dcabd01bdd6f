using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// Scene events fired on the object's lifecycle, on trigger contacts with objects tagged
/// <see cref="TriggerTag"/>, and when its animation calls the start and end operations. Every event
/// is bound when the component wakes, so a misnamed operation fails at load, not when it fires.
/// </summary>
public sealed class CustomEvents : Component
{
    public string TriggerTag = Tags.Player;
    public float DelayEventTime = 5f;
    public SceneEvent CreatedEvent = new();
    public SceneEvent FirstFrameEvent = new();
    public SceneEvent ActivatedEvent = new();
    public SceneEvent DeactivatedEvent = new();
    public SceneEvent TriggerEnterEvent = new();
    public SceneEvent TriggerExitEvent = new();
    public SceneEvent TriggerStayEvent = new();
    /// <summary>Fired when the wait of <see cref="DelayEventTime"/> after the first frame ends.</summary>
    public SceneEvent EventAfterTime = new();
    public SceneEvent OnAnimationStartEvent = new();
    public SceneEvent OnAnimationEndEvent = new();

    SceneEvent[] All => [CreatedEvent, FirstFrameEvent, ActivatedEvent, DeactivatedEvent, TriggerEnterEvent, TriggerExitEvent,
        TriggerStayEvent, EventAfterTime, OnAnimationStartEvent, OnAnimationEndEvent];

    protected override void Awake()
    {
        foreach (var e in All) e.Bind();
        CreatedEvent.Invoke();
    }

    protected override void OnEnable() => ActivatedEvent.Invoke();
    protected override void OnDisable() => DeactivatedEvent.Invoke();

    protected override void Start()
    {
        FirstFrameEvent.Invoke();
        StartCoroutine(PerformEventAfterTime(DelayEventTime));
    }

    IEnumerator PerformEventAfterTime(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        EventAfterTime.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(TriggerTag)) TriggerEnterEvent.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(TriggerTag)) TriggerExitEvent.Invoke();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.CompareTag(TriggerTag)) TriggerStayEvent.Invoke();
    }

    public void AnimationStartEvent() => OnAnimationStartEvent.Invoke();
    public void AnimationEndEvent() => OnAnimationEndEvent.Invoke();
}
