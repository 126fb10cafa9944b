using System.Collections.Concurrent;
using System.Reflection;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

public enum EventKey
{
    AssignPlayer = 0,
    CheckpointEndgame = 1,
    Endgame = 2,
    LoadScene = 3,
    LoadLevel = 4,
}

/// <summary>Marks a method as a handler of <see cref="key"/> (or, on a payload class, the key it carries).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class EventAttribute : Attribute
{
    public EventKey key;

    public EventAttribute() { }
    public EventAttribute(EventKey key) => this.key = key;
}

/// <summary>Base of event payloads: <see cref="message"/> is the key marked on the payload's own class.</summary>
public class EventData
{
    public int message;

    public EventData()
    {
        var marker = GetType().GetCustomAttribute<EventAttribute>(inherit: false);
        message = marker != null ? (int)marker.key : 0;
    }
}

/// <summary>Finds the marked handler methods of a type (the walk is the same each time, so it is kept per type).</summary>
internal static class EventHandlers
{
    private static readonly ConcurrentDictionary<Type, (EventKey Key, MethodInfo Method)[]> Cache = new();

    public static (EventKey Key, MethodInfo Method)[] Of(Type type) => Cache.GetOrAdd(type, Walk);

    private static (EventKey, MethodInfo)[] Walk(Type type)
    {
        // Declared methods of every visibility plus the public and protected ones inherited.
        var list = new List<(EventKey, MethodInfo)>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            foreach (var attr in m.GetCustomAttributes<EventAttribute>(inherit: true))
                list.Add((attr.key, m));
        }
        return list.ToArray();
    }

    public static void Register(object target)
    {
        var handlers = Of(target.GetType());
        if (handlers.Length == 0) return;
        var bus = EventManager.Instance;
        for (int i = 0; i < handlers.Length; i++) bus.Listen(handlers[i].Key, target, handlers[i].Method);
    }

    public static void Unregister(object target)
    {
        var handlers = Of(target.GetType());
        if (handlers.Length == 0) return;
        var bus = EventManager.Instance;
        for (int i = 0; i < handlers.Length; i++) bus.Remove(handlers[i].Key, target, handlers[i].Method);
    }
}

/// <summary>
/// A scene component whose marked methods listen on the event bus while it is enabled.
/// Derived classes use <see cref="OnEnabled"/> and <see cref="OnDisabled"/> so the registration cannot be skipped.
/// </summary>
public abstract class EventBehaviour : Behaviour
{
    protected sealed override void Enabled()
    {
        EventHandlers.Register(this);
        OnEnabled();
    }

    protected sealed override void Disabled()
    {
        EventHandlers.Unregister(this);
        OnDisabled();
    }

    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
}

/// <summary>
/// A plain object whose marked methods listen on the event bus from its construction.
/// The bus holds its listeners, so a registered object is never collected: call <see cref="RemoveEvents"/> to let it go.
/// </summary>
public abstract class EventClass<T> where T : class
{
    protected EventClass() => EventHandlers.Register(this);

    /// <summary>Takes every marked method of this object off the bus.</summary>
    public void RemoveEvents() => EventHandlers.Unregister(this);
}

/// <summary>Publish/subscribe by key: listeners in the order they first listened, handlers in the order added.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    public readonly Dictionary<EventKey, Dictionary<object, List<MethodInfo>>> dic = new();

    public void Listen(EventKey key, object go, MethodInfo m)
    {
        if (!dic.TryGetValue(key, out var listeners))
        {
            listeners = new Dictionary<object, List<MethodInfo>>(ReferenceEqualityComparer.Instance);
            dic[key] = listeners;
        }
        if (!listeners.TryGetValue(go, out var methods))
        {
            methods = new List<MethodInfo>();
            listeners[go] = methods;
        }
        methods.Add(m);
    }

    public void Remove(EventKey key, object go, MethodInfo m)
    {
        if (dic.TryGetValue(key, out var listeners) && listeners.TryGetValue(go, out var methods))
            methods.Remove(m);
    }

    /// <summary>Calls every handler of <paramref name="key"/> with <paramref name="datas"/> as its arguments; a handler that throws ends the push.</summary>
    public void Push(EventKey key, object?[]? datas)
    {
        if (!dic.TryGetValue(key, out var listeners)) return;
        foreach (var pair in listeners)
        {
            var methods = pair.Value;
            for (int i = 0; i < methods.Count; i++)
            {
                try { methods[i].Invoke(pair.Key, datas); }
                catch (TargetInvocationException ex) when (ex.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                }
            }
        }
    }
}
