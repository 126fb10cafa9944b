using System.Reflection;
using System.Runtime.CompilerServices;

namespace PawsAndArrows.Engine;

/// <summary>
/// Compiles the game's methods ahead of their first call, so a path first taken in a battle (the first hit, the
/// first coin text) runs compiled code instead of stopping its frame for the compiler. Generic methods and the
/// methods of generic types are left out (they compile per use); nothing runs and no state changes.
/// </summary>
public static class JitWarmup
{
    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Compiles every method of <paramref name="assemblies"/> now, on this thread; returns how many.</summary>
    public static int Run(params Assembly[] assemblies)
    {
        int n = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            var done = new HashSet<Type>();
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                n += PrepareType(type, done);
                // The generic classes the game closes: its bases (a unit's base class and its routines) and the
                // collections in its fields.
                for (var b = type.BaseType; b != null && b.Assembly == assembly; b = b.BaseType)
                    if (b.IsConstructedGenericType) n += PrepareClosed(b, done);
                foreach (var f in type.GetFields(All))
                    if (f.FieldType.IsConstructedGenericType && !f.FieldType.ContainsGenericParameters) n += PrepareType(f.FieldType, done);
            }
        }
        return n;
    }

    // A closed generic class of the game and the routines (nested classes) of its definition, closed the same way.
    private static int PrepareClosed(Type closed, HashSet<Type> done)
    {
        int n = PrepareType(closed, done);
        var args = closed.GetGenericArguments();
        foreach (var nested in closed.GetGenericTypeDefinition().GetNestedTypes(All))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            try { n += PrepareType(nested.MakeGenericType(args), done); }
            catch (ArgumentException) { }
        }
        return n;
    }

    private static int PrepareType(Type type, HashSet<Type> done)
    {
        if (!done.Add(type)) return 0;
        int n = 0;
        var instantiation = type.IsConstructedGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        foreach (var m in type.GetMethods(All))
            if (Prepare(m, instantiation)) n++;
        foreach (var c in type.GetConstructors(All))
            if (!c.IsStatic && Prepare(c, instantiation)) n++;
        return n;
    }

    /// <summary>The same on a background thread of the lowest priority, so it takes only time the game leaves.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var t = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "warm-up" };
        t.Start();
        return t;
    }

    private static bool Prepare(MethodBase m, RuntimeTypeHandle[]? instantiation)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            if (instantiation != null) RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException) { return false; }
    }
}
