namespace Zunda.Toolkit;

/// <summary>
/// Source → copy pairs of one template copy, so a copied component can point at the copied
/// objects and components instead of the template's.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> pairs = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => pairs[source] = copy;

    /// <summary>The copy of <paramref name="source"/> when it belongs to the copied subtree, else <paramref name="source"/> itself.</summary>
    public T Remap<T>(T source) where T : class =>
        pairs.TryGetValue(source, out var copy) && copy is T t ? t : source;

    internal object? RemapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case ScreenObject or Component: return pairs.TryGetValue(value, out var copy) ? copy : value;
            case Delegate d: return RemapDelegate(d);
            default: return value;
        }
    }

    // Handlers bound to methods of template components are rebound to the copies' components;
    // lambdas keep whatever they captured.
    private Delegate RemapDelegate(Delegate d)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            var rebound = single;
            if (target != null && (target is ScreenObject || target is Component) && pairs.TryGetValue(target, out var copy))
                rebound = Delegate.CreateDelegate(single.GetType(), copy, single.Method);
            result = Delegate.Combine(result, rebound);
        }
        return result ?? d;
    }
}
