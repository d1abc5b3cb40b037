using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Snugfit.Engine;
using TalvexGM.Models;
using TalvexUtils;

namespace Snugfit;

/// <summary>
/// Compiles the game's code on a background thread at launch, while the loading panel is up, so that
/// the first pick-up, the first physics step with contacts or the first result screen does not stop a
/// frame to compile what it calls. Code precompiled into the published build only gets its first-call
/// fix-ups here; what could not be precompiled (the physics library's vector routines among it) is
/// compiled in full. Our own assemblies are compiled each on a thread of its own from the launch on,
/// so that most of what the start-up itself calls is ready by the time the main thread, done opening
/// the window, gets there. Another thread steps a small private physics simulation first (the
/// library's generic routines compile only for the types they are used with), then compiles the
/// physics and window libraries.
/// </summary>
public static class CodeWarmup
{
    // Ours, in the order the start-up reaches them; each is compiled on its own thread.
    private static readonly string[] OwnAssemblies =
    {
        "Snugfit.Engine", "Snugfit.Engine.Raylib", "Snugfit.Toolkit", "Snugfit.Game", "Snugfit",
    };

    // Compiled after the physics warm-up, on its thread.
    private static readonly string[] Libraries = { "Jitter2", "Raylib-cs" };

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Stopwatch Watch = new();
    private static int _running;
    private static int _prepared;
    private static double _physicsSeconds;

    /// <summary>Starts compiling on background threads below the main thread's priority; returns the physics one.</summary>
    public static Thread Start()
    {
        Watch.Restart();
        _prepared = 0;
        _running = OwnAssemblies.Length + 1;
        foreach (var name in OwnAssemblies) StartThread("start-up warm-up", () => Prepare(name), ThreadPriority.Lowest);
        return StartThread("code warm-up", RunPhysicsAndLibraries, ThreadPriority.BelowNormal);
    }

    private static Thread StartThread(string name, Action work, ThreadPriority priority)
    {
        var thread = new Thread(() =>
        {
            try { work(); }
            finally { Finished(); }
        }) { IsBackground = true, Name = name, Priority = priority };
        thread.Start();
        return thread;
    }

    private static void RunPhysicsAndLibraries()
    {
        // A level's first physics step is the largest single compile: it goes first.
        try { PhysicsWarmup.Run(); }
        catch (Exception e) { EngineLog.Log($"warm-up: the physics warm-up failed ({e.GetType().Name}: {e.Message}); the first steps compile instead"); }
        _physicsSeconds = Watch.Elapsed.TotalSeconds;
        try { WarmJson(); }
        catch (Exception e) { EngineLog.Log($"warm-up: the records' JSON warm-up failed ({e.GetType().Name}: {e.Message})"); }
        WarmRuntimeCode();
        foreach (var name in Libraries) Prepare(name);
    }

    private static void Prepare(string name)
    {
        Assembly assembly;
        try { assembly = Assembly.Load(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return; }
        Interlocked.Add(ref _prepared, PrepareAll(assembly));
    }

    private static void Finished()
    {
        if (Interlocked.Decrement(ref _running) != 0) return;
        EngineLog.Log($"warm-up: physics stepped in {_physicsSeconds:0.00} s, {Volatile.Read(ref _prepared)} methods compiled in the background, {Watch.Elapsed.TotalSeconds:0.00} s in all");
    }

    /// <summary>
    /// Runtime code that compiles on its first call and that no reflection over our assemblies
    /// reaches: the vectorised sine and cosine behind rotations from angles, and the call stub of a
    /// pointer handler with two listeners.
    /// </summary>
    private static void WarmRuntimeCode()
    {
        var angles = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angles.W);
        var pose = Matrix4x4.CreateFromYawPitchRoll(angles.X, angles.Y, angles.Z) * Matrix4x4.CreateFromQuaternion(turn);
        var back = Quaternion.CreateFromRotationMatrix(pose);
        var (sin, cos) = MathF.SinCos(back.X);
        var (sines, _) = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(sin));
        sin = System.Runtime.Intrinsics.Vector128.ToScalar(sines);
        Quaternion? maybeTurn = back;
        Vector3? maybeMove = maybeTurn.HasValue ? Vector3.One : null;
        var keys = new long[] { 3, (long)maybeMove.GetValueOrDefault().X, 2 };
        Array.Sort(keys);
        const string path = "content/Sounds/Effects/Placing/SlotFilledLoud.wav";
        _ = path.LastIndexOf('/') + path.LastIndexOf('.') + path.AsSpan().LastIndexOfAny('/', '\\');
        Action<Vector2> listeners = static _ => { };
        listeners += static _ => { };
        listeners(new Vector2(sin, cos));
        Action<Vector3> moved = static _ => { };
        moved += static _ => { };
        moved(Vector3.Zero);
    }

    /// <summary>
    /// The progress records written when the first level starts: their first text costs a frame
    /// otherwise (the serializer builds its converters for the types on first use).
    /// </summary>
    private static void WarmJson()
    {
        var pending = new SerializableDictionary<string, PlayerProgress>();
        pending.Add("warm-up", new PlayerProgress());
        JsonUtility.FromJson<SerializableDictionary<string, PlayerProgress>>(JsonUtility.ToJson(pending));
        var collection = new PlayerProgressCollection();
        collection.ProgressList.Add(new PlayerProgress());
        JsonUtility.ToJson(collection);
    }

    // Generic code has a body per value type it is used with and one shared by all reference
    // types; those and the value types it is most often used with are compiled ahead too.
    private static readonly Type[] CommonArguments = { typeof(object), typeof(int), typeof(float), typeof(bool) };

    // At most this many structs of an assembly per constrained type parameter.
    private const int MaxStructArguments = 6;

    /// <summary>
    /// Compiles the assembly's methods: first everything that is not generic, in the order the
    /// start-up may reach it; then generic methods and types over the arguments they are likely
    /// used with, and the generic types its fields and base classes name with value types.
    /// </summary>
    private static int PrepareAll(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int count = 0;
        foreach (var type in types)
            if (!type.IsInterface && !type.IsGenericTypeDefinition) count += PrepareMethods(type, null, types, generic: false);

        var closedTypes = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.IsInterface) continue;
            if (!type.IsGenericTypeDefinition)
            {
                count += PrepareMethods(type, null, types, generic: true);
                CollectValueTypeInstantiations(type, closedTypes);
                continue;
            }
            int arity = type.GetGenericArguments().Length;
            foreach (var argument in CommonArguments)
            {
                if (arity > 1 && argument != typeof(object)) break;
                Type closed;
                try { closed = type.MakeGenericType(Enumerable.Repeat(argument, arity).ToArray()); }
                catch (ArgumentException) { continue; } // the argument does not meet the type's constraints
                count += PrepareMethods(closed, Enumerable.Repeat(argument.TypeHandle, arity).ToArray(), types, generic: null);
            }
        }
        foreach (var type in closedTypes)
            count += PrepareMethods(type, type.GetGenericArguments().Select(a => a.TypeHandle).ToArray(), types, generic: null);
        return count;
    }

    // The collections our types keep value types in (a list of structs, a map keyed by an enum)
    // and the generic classes they derive from: the runtime's own precompiled code covers such
    // types over reference types only.
    private static void CollectValueTypeInstantiations(Type type, HashSet<Type> found)
    {
        for (var baseType = type.BaseType; baseType is { IsConstructedGenericType: true, ContainsGenericParameters: false }; baseType = baseType.BaseType)
            if (found.Add(baseType)) CollectValueTypeInstantiations(baseType, found);
        FieldInfo[] fields;
        try { fields = type.GetFields(Declared); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { return; }
        foreach (var field in fields)
        {
            Type fieldType;
            try { fieldType = field.FieldType; }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
            if (fieldType.IsConstructedGenericType && !fieldType.ContainsGenericParameters
                && Array.Exists(fieldType.GetGenericArguments(), static a => a.IsValueType))
                found.Add(fieldType);
        }
    }

    // generic: false, only the methods that are not generic; true, only the generic ones; null, both.
    private static int PrepareMethods(Type type, RuntimeTypeHandle[]? typeArguments, Type[] assemblyTypes, bool? generic)
    {
        MethodBase[] methods;
        try { methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).ToArray(); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { return 0; }
        int count = 0;
        foreach (var method in methods)
        {
            if (method.IsAbstract) continue;
            if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            if (method is MethodInfo { IsGenericMethodDefinition: true } definition)
            {
                if (generic == false) continue;
                var parameters = definition.GetGenericArguments();
                if (parameters.Length != 1) continue;
                foreach (var argument in ArgumentsFor(parameters[0], assemblyTypes))
                    if (TryPrepare(method, typeArguments, argument.TypeHandle)) count++;
            }
            else if (generic != true && TryPrepare(method, typeArguments, null)) count++;
        }
        return count;
    }

    // A parameter constrained to an interface or a base class takes the structs of the same
    // assembly that meet its constraints (a tween handle), each with a body of its own, and
    // reference types, which share the one compiled over the constraint itself.
    private static IEnumerable<Type> ArgumentsFor(Type parameter, Type[] assemblyTypes)
    {
        var constraints = parameter.GetGenericParameterConstraints();
        if (constraints.Length == 0) return CommonArguments;
        if (Array.Exists(constraints, static c => c.ContainsGenericParameters)) return [];
        var bounds = constraints.Where(static c => c != typeof(ValueType)).ToArray();
        if (bounds.Length == 0) return CommonArguments.Where(static a => a.IsValueType);
        var structs = assemblyTypes
            .Where(t => t.IsValueType && !t.IsGenericTypeDefinition && Array.TrueForAll(bounds, b => b.IsAssignableFrom(t)))
            .Take(MaxStructArguments);
        bool structOnly = (parameter.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0;
        return structOnly ? structs : structs.Append(bounds[0]);
    }

    private static bool TryPrepare(MethodBase method, RuntimeTypeHandle[]? typeArguments, RuntimeTypeHandle? methodArgument)
    {
        try
        {
            if (typeArguments == null && methodArgument == null)
            {
                // A sealed override or interface method is skipped by PrepareMethod until its entry
                // point has been asked for once.
                if (method.IsVirtual && method.IsFinal) method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                var instantiation = methodArgument is { } m ? [.. typeArguments ?? [], m] : typeArguments!;
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
            return true;
        }
        catch (Exception)
        {
            // A method the runtime cannot compile ahead of its first call (or an argument that
            // does not meet its constraints) compiles then.
            return false;
        }
    }
}
