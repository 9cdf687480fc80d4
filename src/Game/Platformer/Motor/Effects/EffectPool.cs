using System.Numerics;
using Engine.Core;

namespace Game.Platformer.Motor;

/// <summary>
/// A part of an effect that makes what it needs (copies, buffers) on first use unless asked
/// before: the pool asks every spare it makes ahead, so the first showing allocates nothing.
/// Preparing must leave the effect exactly as its first use would have.
/// </summary>
public interface IPreparedEffect
{
    void Prepare();
}

/// <summary>
/// One-shot effects (dust on steps and landings, hit sparks) are clones of a template shown for a
/// fixed time. Instead of destroying a clone when its time is up, the pool hides it and shows it
/// again for the next spawn of the same template, so a running character costs no allocation.
/// Clones are scene roots: they go with the scene, and the pool forgets them then.
/// </summary>
public sealed class EffectPool : RuntimeSystem
{
    private readonly Dictionary<Entity, Stack<Entity>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Entity Clone, Entity Template, double Until)> _live = [];
    private readonly Dictionary<Entity, Entity> _held = new(ReferenceEqualityComparer.Instance);

    // Spares made ahead (never shown yet): the first showing wakes one exactly as a fresh copy wakes.
    private readonly HashSet<Entity> _spares = new(ReferenceEqualityComparer.Instance);

    private readonly List<IPreparedEffect> _preparing = [];

    // Templates shown at least once this scene.
    private readonly HashSet<Entity> _shown = new(ReferenceEqualityComparer.Instance);

    /// <summary>Shows a clone of <paramref name="template"/> at <paramref name="position"/> for <paramref name="lifetime"/> scaled seconds.</summary>
    public static Entity? Spawn(Entity? template, Vector3 position, float lifetime)
    {
        if (template is null) return null;
        var runtime = Runtime.Current;
        var pool = runtime.GetSystem<EffectPool>() ?? runtime.AddSystem(new EffectPool());
        return pool.Show(template, position, lifetime);
    }

    /// <summary>
    /// Makes <paramref name="count"/> more switched-off clones of a template not shown yet, so that
    /// a fight or a run does not grow the pool (a clone costs an allocation) while it plays: each
    /// owner asks for its own share as it starts (every guard for the dust of its own steps). Spares
    /// lie under every clone put away later, so they are taken only when a fresh copy would be; once
    /// a template has been shown, its pool keeps what it has.
    /// </summary>
    public static void Prewarm(Entity? template, int count)
    {
        if (template is null || count <= 0) return;
        var runtime = Runtime.Current;
        var pool = runtime.GetSystem<EffectPool>() ?? runtime.AddSystem(new EffectPool());
        if (pool._shown.Contains(template)) return;
        if (!pool._free.TryGetValue(template, out var stack)) pool._free[template] = stack = new Stack<Entity>(count);
        for (var i = 0; i < count; i++)
        {
            var clone = Entity.InstantiateInactive(template);
            clone.Transform.SetParent(null);
            pool.Prepare(clone);
            pool._spares.Add(clone);
            stack.Push(clone);
        }
    }

    private void Prepare(Entity clone)
    {
        clone.GetComponentsInChildren(_preparing, includeInactive: true);
        foreach (var part in _preparing) part.Prepare();
        _preparing.Clear();
    }

    /// <summary>Shows a clone that stays until <see cref="Release"/> (a slide effect that follows its character).</summary>
    public static Entity? Hold(Entity? template, Vector3 position)
    {
        if (template is null) return null;
        var runtime = Runtime.Current;
        var pool = runtime.GetSystem<EffectPool>() ?? runtime.AddSystem(new EffectPool());
        var clone = pool.Take(template, position);
        pool._held[clone] = template;
        return clone;
    }

    /// <summary>Puts a held clone away <paramref name="delay"/> scaled seconds from now (it may fade meanwhile).</summary>
    public static void Release(Entity? clone, float delay)
    {
        if (!clone.IsAlive()) return;
        var pool = Runtime.Current.GetSystem<EffectPool>();
        if (pool is null || !pool._held.Remove(clone, out var template))
        {
            Entity.Destroy(clone, delay);
            return;
        }

        pool._live.Add((clone, template, pool.Runtime.Clock.TimeAsDouble + delay));
    }

    /// <summary>
    /// Holds again a clone let go with <see cref="Release"/> whose time is not up yet, as if just
    /// taken with <see cref="Hold"/>: a slide that starts again while the last slide's effect still
    /// fades takes that effect back instead of showing another one. False when the clone is gone,
    /// held, or back in the pool.
    /// </summary>
    public static bool HoldAgain(Entity? clone)
    {
        if (!clone.IsAlive()) return false;
        var pool = Runtime.Current.GetSystem<EffectPool>();
        if (pool is null || pool._held.ContainsKey(clone)) return false;
        for (var i = pool._live.Count - 1; i >= 0; i--)
        {
            var (live, template, _) = pool._live[i];
            if (!ReferenceEquals(live, clone)) continue;
            pool._live.RemoveAt(i);
            pool._held[clone] = template;
            return true;
        }

        return false;
    }

    private Entity Show(Entity template, Vector3 position, float lifetime)
    {
        var clone = Take(template, position);
        _live.Add((clone, template, Runtime.Clock.TimeAsDouble + lifetime));
        return clone;
    }

    private Entity Take(Entity template, Vector3 position)
    {
        _shown.Add(template);
        Entity? clone = null;
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0 && clone is null)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive()) clone = candidate;
            }
        }

        if (clone is null)
        {
            clone = Entity.Instantiate(template);
            clone.Transform.SetParent(null);
        }
        else if (_spares.Remove(clone))
        {
            // A fresh copy wakes where the template stands and is moved after.
            clone.SetActive(true);
        }

        clone.Transform.Position = position;
        clone.SetActive(true);
        return clone;
    }

    protected override void EndFrame()
    {
        if (_live.Count == 0) return;
        var now = Runtime.Clock.TimeAsDouble;
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var (clone, template, until) = _live[i];
            if (!clone.IsAlive())
            {
                _live.RemoveAt(i);
                continue;
            }

            if (until > now + 1e-9) continue;
            _live.RemoveAt(i);
            clone.SetActive(false);
            if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<Entity>();
            stack.Push(clone);
        }
    }

    protected override void SceneUnloading()
    {
        _live.Clear();
        _free.Clear();
        _held.Clear();
        _spares.Clear();
        _shown.Clear();
    }
}
