using System.Reflection;
using System.Runtime.CompilerServices;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Physics;
using Marivane.Engine.Storage;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.Content;

/// <summary>
/// Work done off the main thread while the loading screen shows, so that neither the main
/// scene nor the first opening of a screen stalls a frame: the game's code is compiled ahead
/// of its first call, and the costly pure data (the globe's land mesh, the synthesised
/// sounds) is made once for the process. Everything here is a process-wide cache that does
/// not depend on the player's data.
/// </summary>
public static class Preload
{
    static readonly object Gate = new();
    static Task? _task;
    static int _done, _total = 10000;

    /// <summary>Starts the work once per process; later calls return the same task.</summary>
    public static Task Start(Runtime runtime)
    {
        lock (Gate)
        {
            if (_task != null) return _task;
            var resources = runtime.Resources;
            // The work is the process's, not the starting game's: it takes none of its
            // ambient state (log capture, scoped statics) along.
            using (ExecutionContext.SuppressFlow())
                _task = Task.Run(() => Run(resources));
            return _task;
        }
    }

    /// <summary>Share of the work done, 0..1 (1 before any start has been asked for is never reported: 0).</summary>
    public static float Progress => _task == null ? 0f : _task.IsCompleted ? 1f : Math.Clamp(Volatile.Read(ref _done) / (float)Volatile.Read(ref _total), 0f, 1f);

    /// <summary>Whether the work is finished (or was never started).</summary>
    public static bool IsDone => _task == null || _task.IsCompleted;

    /// <summary>Waits for the work; a failure is logged and the game builds what is missing itself.</summary>
    public static void WaitDone()
    {
        var task = _task;
        if (task == null) return;
        try
        {
            task.Wait();
        }
        catch (AggregateException e)
        {
            Log.Warning($"Preload: {e.InnerException?.Message ?? e.Message}");
        }
    }

    // Three pieces side by side: the land mesh, the other data, and compiling the code.
    static void Run(Engine.Storage.ResourceStore resources)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double globeMs = 0, dataMs = 0, codeMs = 0;
        int compiled = 0;
        Task.WaitAll(
            Task.Run(() =>
            {
                GlobeModels.Earth(LandShapes.Load(resources));
                Interlocked.Add(ref _done, DataSteps);
                globeMs = watch.Elapsed.TotalMilliseconds;
            }),
            Task.Run(() =>
            {
                WarmSaves();
                SoundBank.Warm();
                HumanModels.WarmMeshes();
                PhysicsWorld.Warm();
                Interlocked.Add(ref _done, DataSteps);
                dataMs = watch.Elapsed.TotalMilliseconds;
            }),
            Task.Run(() =>
            {
                compiled = CompileCode();
                codeMs = watch.Elapsed.TotalMilliseconds;
            }));
        Log.Info($"Preload: globe in {globeMs:F0} ms, other data in {dataMs:F0} ms, {compiled} methods compiled in {codeMs:F0} ms");
    }

    // The first save of a game would build the serializer's picture of both records in a frame
    // of play (measured: 62 ms): build it here, on records made without their constructors, so
    // nothing of a game is touched.
    static void WarmSaves()
    {
        foreach (var (type, indented) in new[] { (typeof(GameData), false), (typeof(CruiseGeneratedInfo), true) })
        {
            try
            {
                var blank = RuntimeHelpers.GetUninitializedObject(type);
                System.Text.Json.JsonSerializer.Serialize(blank, type, indented ? JsonRecords.Indented : JsonRecords.Compact);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or NullReferenceException)
            {
                // A record that cannot be written blank: its first save builds the picture instead.
            }
        }
    }

    // Progress counts each compiled method as a step and each piece of data as this many.
    const int DataSteps = 2000;

    static int CompileCode()
    {
        var methods = new List<(RuntimeMethodHandle Method, RuntimeTypeHandle[]? TypeArguments)>(16384);
        foreach (var assembly in new[] { typeof(Preload).Assembly, typeof(Runtime).Assembly })
            Collect(assembly, methods);
        Volatile.Write(ref _total, methods.Count + DataSteps * 2);
        foreach (var (method, typeArguments) in methods)
        {
            try
            {
                if (typeArguments == null) RuntimeHelpers.PrepareMethod(method);
                else RuntimeHelpers.PrepareMethod(method, typeArguments);
            }
            catch (Exception)
            {
                // Some methods cannot be compiled alone (open generics reached through a
                // closed type, methods needing a runtime-made body): their first call does it.
            }
            Interlocked.Increment(ref _done);
        }
        return methods.Count;
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Type arguments tried for the generic types and methods of the game: the shared code of
    // every reference type (object stands for all of them) and the value types in common use.
    static readonly Type[] Arguments =
    [
        typeof(object), typeof(float), typeof(int), typeof(bool), typeof(System.Numerics.Vector2),
        typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion), typeof(Color),
    ];

    static void Collect(Assembly assembly, List<(RuntimeMethodHandle, RuntimeTypeHandle[]?)> into)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (!type.ContainsGenericParameters)
            {
                CollectMembers(type, null, into);
                continue;
            }
            // A generic type of one parameter (nested ones share their owner's parameters).
            if (type.GetGenericArguments().Length != 1) continue;
            foreach (var argument in Arguments)
            {
                Type closed;
                try
                {
                    closed = type.MakeGenericType(argument);
                }
                catch (ArgumentException)
                {
                    continue; // the constraints rule this argument out
                }
                CollectMembers(closed, [argument.TypeHandle], into);
            }
        }
    }

    static void CollectMembers(Type type, RuntimeTypeHandle[]? typeArguments, List<(RuntimeMethodHandle, RuntimeTypeHandle[]?)> into)
    {
        foreach (var method in type.GetMethods(All))
        {
            if (method.IsAbstract || method.GetMethodBody() == null) continue;
            if (method.IsGenericMethodDefinition)
            {
                if (typeArguments != null || method.GetGenericArguments().Length != 1) continue;
                foreach (var argument in Arguments)
                {
                    try
                    {
                        into.Add((method.MakeGenericMethod(argument).MethodHandle, null));
                    }
                    catch (ArgumentException)
                    {
                        // the constraints rule this argument out
                    }
                }
                continue;
            }
            into.Add((method.MethodHandle, typeArguments));
        }
        foreach (var ctor in type.GetConstructors(All))
        {
            if (ctor.IsStatic || ctor.GetMethodBody() == null) continue;
            into.Add((ctor.MethodHandle, typeArguments));
        }
    }
}
