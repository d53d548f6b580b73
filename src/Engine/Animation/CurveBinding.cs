/*
 * Resolves a clip's curves against one object's tree once, at construction, so that posing only
 * has to evaluate keys and write values. The constructor finds each curve's target, takes a
 * reflected setter for the target's type and member, and keeps the three together; Apply then runs
 * through them in curve order, so a later curve on the same member wins. Setters hold no target
 * and are shared by all bindings through a static cache. Targets are held by reference, so an
 * object or component replaced later is reached only by constructing a new binding.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Animation;

/// <summary>
/// A clip's curves tied to the members they key below one object. A curve whose object, component
/// or member is missing is reported once when binding and then left out.
/// </summary>
internal sealed class CurveBinding
{
    /// <summary>
    /// Keyed by the target's runtime type and the member text as the curve spells it. A null result
    /// is kept too, so a member that cannot be bound is looked up by reflection once, not for each
    /// new binding.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberSetter?> s_setters = new();
    private readonly (ClipCurve Curve, object Target, MemberSetter Setter)[] _bound;

    public CurveBinding(SceneObject root, AnimationClip clip)
    {
        Clip = clip;
        var bound = new List<(ClipCurve, object, MemberSetter)>();
        foreach (var curve in clip.Curves)
        {
            var target = FindTarget(root, curve, out var problem);
            var setter = target is null ? null : s_setters.GetOrAdd((target.GetType(), curve.Member), static key => MemberSetter.Create(key.Item1, key.Item2));
            if (target != null && setter is null)
                problem = $"{target.GetType().Name} has no numeric member '{curve.Member}'";
            if (target is null || setter is null)
            {
                Log.Warning($"AnimationClip '{clip.Name}' on '{root.Name}': curve {curve.Path}/{curve.Component}.{curve.Member} is not bound: {problem}");
                continue;
            }
            bound.Add((curve, target, setter));
        }
        _bound = bound.ToArray();
    }

    public AnimationClip Clip { get; }

    /// <summary>Sets every bound member to its curve's value at <paramref name="time"/>.</summary>
    public void Apply(float time)
    {
        foreach (var (curve, target, setter) in _bound)
        {
            // A target can be destroyed after binding; its entry stays in the array and is passed
            // over on each call.
            if (target is EngineObject engineObject && EngineObject.IsMissing(engineObject))
                continue;
            setter.Set(target, curve.Evaluate(time));
        }
    }

    private static object? FindTarget(SceneObject root, ClipCurve curve, out string? problem)
    {
        problem = null;
        var node = curve.Path.Length == 0 ? root : root.Find(curve.Path);
        if (node is null)
        {
            problem = $"no object at '{curve.Path}'";
            return null;
        }
        if (curve.Component == nameof(SceneObject))
            return node;
        var component = node.GetComponent(curve.Component);
        if (component is null)
            problem = $"'{node.Name}' has no {curve.Component}";
        return component;
    }

    /// <summary>Writes a number into a float, double, int or bool member, or into one part of a vector or colour member.</summary>
    private sealed class MemberSetter
    {
        private readonly Func<object, object?> _get;
        private readonly Action<object, object?> _set;
        private readonly Type _type;
        /// <summary>
        /// Null when this member takes the number itself; otherwise the setter for the rest of the
        /// path, which works on this member's boxed value.
        /// </summary>
        private readonly MemberSetter? _part;

        private MemberSetter(Func<object, object?> get, Action<object, object?> set, Type type, MemberSetter? part)
        {
            _get = get;
            _set = set;
            _type = type;
            _part = part;
        }

        /// <summary>
        /// Resolves one name per call and recurses for the rest: "LocalPosition.x" finds
        /// LocalPosition on the owner, then "x" on that member's type, where ignoring case lets it
        /// match X.
        /// </summary>
        public static MemberSetter? Create(Type owner, string path)
        {
            var dot = path.IndexOf('.');
            var name = dot < 0 ? path : path[..dot];
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            Func<object, object?> get;
            Action<object, object?> set;
            Type type;
            if (owner.GetProperty(name, flags) is { CanRead: true, CanWrite: true } property && property.GetIndexParameters().Length == 0)
                (get, set, type) = (property.GetValue, property.SetValue, property.PropertyType);
            else if (owner.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
                (get, set, type) = (field.GetValue, field.SetValue, field.FieldType);
            else
                return null;
            if (dot < 0)
                return IsNumeric(type) ? new MemberSetter(get, set, type, null) : null;
            // Set changes a boxed copy and writes it back, which suits value types only, so a path
            // through a class member is not bound.
            if (!type.IsValueType)
                return null;
            var part = Create(type, path[(dot + 1)..]);
            return part is null ? null : new MemberSetter(get, set, type, part);
        }

        public void Set(object target, float value)
        {
            if (_part is null)
            {
                _set(target, Convert(value));
                return;
            }
            // A struct member: change the part in a boxed copy, then write the copy back.
            var boxed = _get(target) ?? throw new InvalidOperationException($"A {_type.Name} member read as null.");
            // The box holds the other parts as just read, so curves on x and y of one vector do
            // not undo each other.
            _part.Set(boxed, value);
            _set(target, boxed);
        }

        /// <summary>
        /// IsNumeric admits four types, so the last case is bool: anything but 0 is true, even 0.01
        /// between keys 0 and 1. For int, halves round to even: 2.5 gives 2, 3.5 gives 4.
        /// </summary>
        private object Convert(float value) =>
            _type == typeof(float) ? value
            : _type == typeof(double) ? (double)value
            : _type == typeof(int) ? (int)MathF.Round(value)
            : value != 0f;

        private static bool IsNumeric(Type type) => type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(bool);
    }
}
