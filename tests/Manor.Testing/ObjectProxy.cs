using System.Collections;
using System.Globalization;

namespace Manor.Testing;

/// <summary>
/// An object living inside a client's load context, read and driven by member names. Values come
/// back as shared types only (see <see cref="HeadlessClient.Invoke"/>). The proxy lets go of its
/// object when the client stops, so a test holding proxies does not keep the context loaded.
/// </summary>
public sealed class ObjectProxy
{
    private object? _target;

    internal ObjectProxy(HeadlessClient client, object target)
    {
        Client = client;
        _target = target;
    }

    public HeadlessClient Client { get; }

    /// <summary>False once the client that made it stopped or restarted.</summary>
    public bool IsAlive => _target is not null;

    public string TypeName => Target.GetType().FullName ?? Target.GetType().Name;

    internal object Target => _target ?? throw new ObjectDisposedException(nameof(ObjectProxy), $"The object belonged to a run of client '{Client.Name}' that has stopped.");

    /// <summary>Reads a field or property; a dotted path ("Transform.Position") walks through members.</summary>
    public object? Get(string path)
    {
        using var scope = Client.EnterContext();
        var member = Walk(path, out _, out var holder);
        return Client.Export(Reflect.Read(member, holder));
    }

    /// <summary>Reads a member and converts it: numbers between numeric types, anything to string.</summary>
    public T Get<T>(string path)
    {
        var value = Get(path);
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        if (value is IConvertible && (typeof(T).IsPrimitive || typeof(T) == typeof(string) || typeof(T) == typeof(decimal)))
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        throw new InvalidCastException($"'{path}' of {TypeName} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }

    /// <summary>Writes a field or property at the end of a dotted path.</summary>
    public void Set(string path, object? value)
    {
        using var scope = Client.EnterContext();
        var member = Walk(path, out var last, out var holder);
        if (holder.GetType().IsValueType && !ReferenceEquals(holder, Target))
            throw new InvalidOperationException($"'{path}' of {TypeName} goes through a value; set the whole value instead.");
        var type = Reflect.TypeOf(member);
        var (ok, imported) = Client.Import(value, type, convert: true);
        if (!ok) throw new ArgumentException($"Cannot store {value?.GetType().Name ?? "null"} in '{last}' ({type.Name}) of {TypeName}.", nameof(value));
        Reflect.Write(member, holder, imported);
    }

    /// <summary>Calls an instance method by name.</summary>
    public object? Call(string method, params object?[] args)
    {
        using var scope = Client.EnterContext();
        return Client.Export(Reflect.Call(Target.GetType(), Target, method, args ?? [null], Client.Import));
    }

    /// <summary>
    /// On a scene object: its first component whose type (or a base type) has this name or full name;
    /// null when there is none.
    /// </summary>
    public ObjectProxy? Component(string typeName)
    {
        foreach (var c in Components())
        {
            for (var t = c.GetType(); t is not null; t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return new ObjectProxy(Client, c).Track();
        }
        return null;
    }

    /// <summary>On a scene object: the type names of its components, in order.</summary>
    public IReadOnlyList<string> ComponentTypes() => Components().Select(static c => c.GetType().Name).ToList();

    /// <summary>Whether two proxies stand for the same object.</summary>
    public bool IsSameObject(ObjectProxy other) => ReferenceEquals(Target, other.Target);

    public override string ToString() => _target?.ToString() ?? "(released)";

    internal ObjectProxy Track()
    {
        Client.Track(this);
        return this;
    }

    internal void Release() => _target = null;

    private IEnumerable<object> Components()
    {
        var member = Reflect.FindMember(Target.GetType(), "Components", isStatic: false);
        if (Reflect.Read(member, Target) is not IEnumerable list)
            throw new InvalidOperationException($"{TypeName} is not a scene object with components.");
        return list.Cast<object>().ToList();
    }

    private System.Reflection.MemberInfo Walk(string path, out string last, out object holder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var parts = path.Split('.');
        holder = Target;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var hop = Reflect.FindMember(holder.GetType(), parts[i], isStatic: false);
            holder = Reflect.Read(hop, holder)
                ?? throw new InvalidOperationException($"'{string.Join('.', parts.Take(i + 1))}' of {TypeName} is null.");
        }
        last = parts[^1];
        return Reflect.FindMember(holder.GetType(), last, isStatic: false);
    }
}
