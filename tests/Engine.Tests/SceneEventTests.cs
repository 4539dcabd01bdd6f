/*
 * Tests SceneEvent, a list of actions that each name an operation on a target by string. Add
 * accepts any name; Bind matches names and argument types against the target and throws one
 * exception for what does not fit. Invoke binds first if that has not been done, then runs the
 * actions in order, and the listeners too.
 */
namespace Megastomp.Engine.Tests;

public class SceneEventTests
{
    /// <summary>
    /// The method names are matched by the strings given to Add, so renaming one here breaks the
    /// tests at bind.
    /// </summary>
    sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        public void emptyme() => Calls.Add("emptyme");
        public void setcount(int n) => Calls.Add("count " + n);
        public void setspeed(float s) => Calls.Add("speed " + s);
        public void say(string text) => Calls.Add(text);
        public void fail() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Actions_run_in_list_order_with_their_arguments_on_the_named_targets()
    {
        using var game = new TestGame();
        var go = new GameObject("label");
        var t = go.AddComponent<Target>();
        var other = new GameObject("other");
        var e = new SceneEvent()
            .Add(go, "emptyme")
            .Add(t, "setcount", 3)
            .Add(go, "setspeed", 2) // a whole number where a float is wanted
            .Add(go, "say", "hello")
            .Add(other, "SetActive", false); // an operation of the object itself
        e.Bind();
        e.Invoke();
        e.Invoke();
        // Bound once and fired twice, so the list repeats. The int 2 arrives as a float and prints
        // as "speed 2".
        Assert.Equal(["emptyme", "count 3", "speed 2", "hello", "emptyme", "count 3", "speed 2", "hello"], t.Calls);
        Assert.False(other.ActiveSelf);
        new SceneEvent().Invoke(); // empty: nothing
    }

    [Fact]
    public void Unknown_operations_and_wrong_arguments_fail_at_bind_naming_each()
    {
        using var game = new TestGame();
        var go = new GameObject("label");
        var t = go.AddComponent<Target>();
        // Only the first action fits: the others have a misspelt name, a string for an int
        // parameter, and an argument for a method that takes none.
        var e = new SceneEvent().Add(go, "emptyme").Add(go, "emtyme").Add(t, "setcount", "three").Add(go, "emptyme", 1);
        var ex = Assert.Throws<SceneEventBindingException>(e.Bind);
        Assert.Contains("\"emtyme\"", ex.Message);
        Assert.Contains("\"setcount\" (argument String)", ex.Message);
        Assert.Contains("\"emptyme\" (argument Int32)", ex.Message);
        Assert.DoesNotContain("\"emptyme\" (no argument)", ex.Message);
        // Firing an unbound event binds it first: it fails the same way, and nothing ran.
        Assert.Throws<SceneEventBindingException>(e.Invoke);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        using var game = new TestGame();
        var go = new GameObject("x");
        var t = go.AddComponent<Target>();
        int heard = 0;
        // The failing action comes first, so "emptyme" in Calls shows that the list went on past
        // the exception.
        var e = new SceneEvent().Add(go, "fail").Add(go, "emptyme");
        e.AddListener(() => heard++);
        e.Invoke();
        Assert.Equal(["emptyme"], t.Calls);
        Assert.Equal(1, heard);
        Assert.Equal(1, game.Log.Errors);
    }
}
