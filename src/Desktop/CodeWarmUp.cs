using System.Reflection;
using System.Runtime.CompilerServices;

namespace Megastomp.Desktop;

/// <summary>
/// Compiles the game's, the engine's, the window's and the rigid-body solver's code on a
/// low-priority thread while the start-up screen and the menu show, so the frame that swaps a level in
/// (or the first collapse) does not wait for the compiler on methods running for the first time. The
/// collections our own fields hold (a list of one of our structs, a dictionary keyed by a component)
/// are compiled too: each such instantiation is code of its own, which nothing else prepares. What the
/// rules see is untouched: it only prepares code.
/// </summary>
public static class CodeWarmUp
{
    static readonly Lazy<Thread> Worker = new(() =>
    {
        var t = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        t.Start();
        return t;
    });

    /// <summary>Starts the warm-up once per process.</summary>
    public static void Start() => _ = Worker.Value;

    /// <summary>Compiled methods (tests and tools).</summary>
    public static int Prepared { get; private set; }

    const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    static void Run()
    {
        var closed = new HashSet<Type>();
        foreach (var assembly in Assemblies())
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                if (type.IsSubclassOf(typeof(Megastomp.Engine.Component)) && !type.IsAbstract) Megastomp.Engine.Runtime.PrepareComponentType(type);
                foreach (var m in type.GetMethods(All))
                {
                    Prepare(m, null);
                    AddSignature(m, closed);
                }
                foreach (var c in type.GetConstructors(All))
                {
                    Prepare(c, null);
                    AddSignature(c, closed);
                }
                foreach (var f in type.GetFields(All)) AddClosed(f.FieldType, closed);
            }
        }
        foreach (var type in closed)
        {
            var args = Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle);
            foreach (var m in type.GetMethods(All)) Prepare(m, args);
            foreach (var c in type.GetConstructors(All)) Prepare(c, args);
        }
        // Last: the runtime holds its recompiles back while methods are still being compiled.
        WarmRotations();
    }

    /// <summary>
    /// The runtime's rotation from angles, called often enough to be recompiled with profiling, as the
    /// menu's orbiting camera makes it: that version calls the runtime's vector sine and cosine, compiled
    /// for this processor at their first call, else in the frame that swaps a level in (its camera placed, 3-4 ms).
    /// </summary>
    static void WarmRotations()
    {
        float sum = 0;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 60; i++) sum += Rotation(0.01f * i + round).X + Rotation(1e5f + i).Y;
            Thread.Sleep(200);
        }
        GC.KeepAlive(sum);
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization)]
    static Quaternion Rotation(float a) => Quaternion.CreateFromYawPitchRoll(a, a * 0.5f, a * 0.25f);

    /// <summary>Ours first (what a level runs), then the solver's.</summary>
    internal static Assembly[] Assemblies() =>
        [typeof(Megastomp.Game.GameHost).Assembly, typeof(Megastomp.Engine.Runtime).Assembly, typeof(CodeWarmUp).Assembly, typeof(Jitter2.World).Assembly];

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.Where(t => t is not null)!]; }
    }

    /// <summary>The closed generic types a method takes or gives (a list of obstacles handed to the navigation, say).</summary>
    static void AddSignature(MethodBase m, HashSet<Type> into)
    {
        if (m.ContainsGenericParameters) return;
        foreach (var p in m.GetParameters()) AddClosed(p.ParameterType, into);
        if (m is MethodInfo info) AddClosed(info.ReturnType, into);
    }

    /// <summary>A closed generic type a field holds (and those among its type arguments), once each.</summary>
    internal static void AddClosed(Type type, HashSet<Type> into)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !into.Add(type)) return;
        foreach (var a in type.GetGenericArguments()) AddClosed(a, into);
    }

    static void Prepare(MethodBase m, RuntimeTypeHandle[]? instantiation)
    {
        if (TryPrepare(m, instantiation)) Prepared++;
    }

    /// <summary>
    /// Compiles one method now; false if it cannot be (it is then simply compiled when first called).
    /// A virtual method (one implementing an interface, say) is given its entry point first: prepared
    /// without one, its code is made but never reached, and the first call through the interface
    /// compiles it again on the calling thread (an effect drawer's first draw after a level swap). A
    /// generic method is prepared for reference types: the one body they all share (every find for a
    /// component type, say), which a level's first calls would otherwise compile.
    /// </summary>
    internal static bool TryPrepare(MethodBase m, RuntimeTypeHandle[]? instantiation = null)
    {
        if (m.IsAbstract) return false;
        if (instantiation is null && m.IsGenericMethodDefinition && m.DeclaringType is { ContainsGenericParameters: false })
        {
            instantiation = SharedInstantiation(m.GetGenericArguments());
            if (instantiation is null) return false;
        }
        else if (m.ContainsGenericParameters) return false;
        try
        {
            if (m.IsVirtual && !m.IsGenericMethodDefinition) m.MethodHandle.GetFunctionPointer();
            if (instantiation is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>A reference type for each parameter (its base-class constraint, or object); null if one must be a value type or an interface's.</summary>
    static RuntimeTypeHandle[]? SharedInstantiation(Type[] parameters)
    {
        var handles = new RuntimeTypeHandle[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            var baseClass = constraints.FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            if (constraints.Any(c => c.IsInterface || c.ContainsGenericParameters) || constraints.Length > (baseClass is null ? 0 : 1)) return null;
            var type = baseClass ?? typeof(object);
            if ((p.GenericParameterAttributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)) return null;
            handles[i] = type.TypeHandle;
        }
        return handles;
    }
}
