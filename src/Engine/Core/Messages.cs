using System.Reflection;

namespace HouseCrew.Engine;

/// <summary>
/// Calls methods by name on scripts, as scenes, buttons and tween callbacks name them. Each (type, name)
/// is looked up once and bound to a delegate, so later calls do not allocate.
/// </summary>
public sealed class MessageBus
{
    sealed class Binding
    {
        public Action<Script>? NoArg;
        public Action<Script, int>? IntArg;
    }

    static readonly Dictionary<(Type, string), Binding?> Cache = new();
    static readonly object CacheLock = new();
    readonly Runtime _rt;

    internal MessageBus(Runtime rt) => _rt = rt;

    static Binding? Resolve(Type type, string method)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue((type, method), out var b)) return b;
            b = Build(type, method);
            Cache[(type, method)] = b;
            return b;
        }
    }

    /// <summary>How many (type, name) pairs have been looked up by reflection in this process.</summary>
    public static int Lookups { get; private set; }

    /// <summary>
    /// Looks up every public step a script type offers (no argument or one int), so a scene's calls by name
    /// cost no reflection once the scene has loaded.
    /// </summary>
    public static void Prepare(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsGenericMethodDefinition || m.IsSpecialName || m.ReturnType != typeof(void) || !typeof(Script).IsAssignableFrom(m.DeclaringType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(int))) Resolve(type, m.Name);
        }
    }

    static Binding? Build(Type type, string name)
    {
        Lookups++;
        MethodInfo? none = null, withInt = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) withInt ??= m;
            }
        }
        if (none == null && withInt == null) return null;
        var b = new Binding();
        var wrap = typeof(MessageBus).GetMethod(nameof(Wrap), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);
        var wrapInt = typeof(MessageBus).GetMethod(nameof(WrapInt), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);
        if (none != null) b.NoArg = (Action<Script>)wrap.Invoke(null, [none])!;
        if (withInt != null) b.IntArg = (Action<Script, int>)wrapInt.Invoke(null, [withInt])!;
        return b;
    }

    // an open-instance delegate on the script's own type, called through the base type: no expression compiling
    static Action<Script> Wrap<T>(MethodInfo m) where T : Script
    {
        // a step that returns something (a routine, say) is called for its effect; its result is dropped
        if (m.ReturnType != typeof(void)) return s => m.Invoke(s, null);
        var call = m.CreateDelegate<Action<T>>();
        return s => call((T)s);
    }

    static Action<Script, int> WrapInt<T>(MethodInfo m) where T : Script
    {
        if (m.ReturnType != typeof(void)) return (s, a) => m.Invoke(s, [a]);
        var call = m.CreateDelegate<Action<T, int>>();
        return (s, a) => call((T)s, a);
    }

    /// <summary>Whether the script's type has a method of that name taking nothing or one int.</summary>
    public static bool Has(Type type, string method) => Resolve(type, method) != null;

    /// <summary>Calls the named method on every script of the object; logs when none has it.</summary>
    public void Send(GameObject target, string method) => Send(target, method, 0, false);

    public void Send(GameObject target, string method, int arg) => Send(target, method, arg, true);

    void Send(GameObject target, string method, int arg, bool hasArg)
    {
        if (string.IsNullOrEmpty(method)) return;
        bool any = false;
        var comps = target.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Script s || s.IsDestroyed) continue;
            var b = Resolve(s.GetType(), method);
            if (b == null) continue;
            any = true;
            Invoke(s, method, b, arg, hasArg);
        }
        if (!any) _rt.Log.Error($"no script on '{target.Name}' has a method '{method}'");
    }

    /// <summary>Calls a method by name on one script (delayed calls).</summary>
    public void CallOn(Script s, string method)
    {
        var b = Resolve(s.GetType(), method);
        if (b == null) { _rt.Log.Error($"{s.GetType().Name} on '{s.GameObject.Name}' has no method '{method}'"); return; }
        Invoke(s, method, b, 0, false);
    }

    void Invoke(Script s, string method, Binding b, int arg, bool hasArg)
    {
        try
        {
            if (hasArg && b.IntArg != null) b.IntArg(s, arg);
            else if (b.NoArg != null) b.NoArg(s);
            else b.IntArg!(s, arg);
        }
        catch (Exception e)
        {
            _rt.ReportFault(s, method, e);
        }
    }
}
