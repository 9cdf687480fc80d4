using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Platformer.Combat;

/// <summary>
/// Keeps a health bar over every character whose middle is on screen and in sight, except the
/// player's. Bars are cloned from <see cref="HealthPrototype"/> under this entity (put it on a
/// canvas) when a character comes into sight, and destroyed when it leaves it. Sightings take bars
/// made ahead at start (<see cref="SparesPerCharacter"/> for each character then present: its first
/// sighting and a coming back into view; switched off and outside the canvas), so a guard walking
/// into view costs no clone.
/// </summary>
public sealed class EnemyDisplayManager : Component
{
    /// <summary>A bar's top, as a fraction of the capsule's height.</summary>
    public const float HeadHeight = 1f;

    /// <summary>The point that must be in sight, as a fraction of the capsule's height.</summary>
    public const float SightHeight = 0.5f;

    /// <summary>Negative: the middle must be at least 1 % of the screen height inside the edges.</summary>
    public const float SightMargin = -0.01f;

    /// <summary>The bar to clone; without it no bar is shown (and any placed ones are removed).</summary>
    public Entity? HealthPrototype;

    /// <summary>Never given a bar; when unset, the registry's main player is left out instead.</summary>
    public Entity? Player;

    /// <summary>From the head, in units of the screen height; positive y is up.</summary>
    public Vector2 Offset;

    /// <summary>Bars made at start for each character present then.</summary>
    public const int SparesPerCharacter = 2;

    private readonly Dictionary<Entity, Entity> _bars = [];

    private readonly List<Entity> _keep = [];

    private readonly Stack<Entity> _spares = new();
    private Entity? _sparesOf;

    /// <summary>The bars placed now, by character.</summary>
    public IReadOnlyDictionary<Entity, Entity> Bars => _bars;

    protected override void Start()
    {
        if (!HealthPrototype.IsAlive()) return;
        var player = Player.IsAlive() ? Player : Characters.MainPlayer.Object;
        _sparesOf = HealthPrototype;
        foreach (var c in Characters.All)
        {
            if (!c.Object.IsAlive() || ReferenceEquals(c.Object, player)) continue;
            for (var i = 0; i < SparesPerCharacter; i++)
            {
                var spare = Entity.InstantiateInactive(HealthPrototype);
                spare.Transform.SetParent(null);
                _spares.Push(spare);
            }
        }
    }

    protected override void LateUpdate()
    {
        _keep.Clear();
        if (HealthPrototype.IsAlive()) PlaceBars();
        RemoveStale();
    }

    protected override void OnDestroy()
    {
        foreach (var bar in _bars.Values) Entity.Destroy(bar);
        foreach (var spare in _spares) Entity.Destroy(spare);
        _bars.Clear();
        _spares.Clear();
        _keep.Clear();
    }

    private void PlaceBars()
    {
        _placed.Clear();
        var player = Player.IsAlive() ? Player : Characters.MainPlayer.Object;
        var width = Screen.Width;
        var height = Screen.Height;
        foreach (var c in Characters.All)
        {
            var e = c.Object;
            if (!e.IsAlive() || ReferenceEquals(e, player)) continue;

            var vp = c.ViewportPoint(HeadHeight);
            if (!c.IsInSight(SightHeight, SightMargin)) continue;
            if (_keep.Contains(e)) continue;
            _keep.Add(e);

            var bar = BarFor(e);
            if (bar is null) continue;
            if (!bar.ActiveSelf) bar.SetActive(true);

            // Screen positions run from the top-left with y down; the viewport runs from the bottom-left.
            var x = (vp.X * width) + (Offset.X * height);
            var y = ((1f - vp.Y) * height) - (Offset.Y * height);
            var rect = bar.GetComponent<RectTransform>();
            if (rect is not null)
            {
                rect.ScreenPosition = new Vector2(x, y);
                StackAbovePlaced(bar, rect);
            }
            else
            {
                var t = bar.Transform;
                t.Position = new Vector3(x, y, t.Position.Z);
            }
        }
    }

    /// <summary>
    /// Two characters side by side would put their bars (and name labels) on top of each other,
    /// unreadable: a bar that overlaps one placed earlier this frame moves up until it clears it.
    /// </summary>
    private void StackAbovePlaced(Entity bar, RectTransform rect)
    {
        var label = bar.GetComponent<HealthBar>()?.Name?.Entity.GetComponent<RectTransform>();
        var box = Extent(rect, label);
        for (var tries = 0; tries < 8; tries++)
        {
            var moved = false;
            for (var i = 0; i < _placed.Count; i++)
            {
                var other = _placed[i];
                if (box.X >= other.X + other.Width || other.X >= box.X + box.Width || box.Y >= other.Y + other.Height || other.Y >= box.Y + box.Height) continue;
                rect.ScreenPosition -= new Vector2(0, box.Y + box.Height - other.Y + StackGap);
                box = Extent(rect, label);
                moved = true;
                break;
            }

            if (!moved) break;
        }

        _placed.Add(box);
    }

    /// <summary>Room left between stacked bars, in screen pixels.</summary>
    private const float StackGap = 2f;

    private static Rect Extent(RectTransform rect, RectTransform? label)
    {
        var r = rect.GetScreenRect();
        if (label is null || !label.Entity.ActiveInHierarchy) return r;
        var l = label.GetScreenRect();
        var x0 = MathF.Min(r.X, l.X);
        var y0 = MathF.Min(r.Y, l.Y);
        return new Rect(x0, y0, MathF.Max(r.X + r.Width, l.X + l.Width) - x0, MathF.Max(r.Y + r.Height, l.Y + l.Height) - y0);
    }

    private readonly List<Rect> _placed = [];

    private Entity? BarFor(Entity character)
    {
        if (_bars.TryGetValue(character, out var bar) && bar.IsAlive()) return bar;

        // A bar destroyed by someone else is replaced rather than left as a dead entry.
        bar = TakeSpare() ?? Entity.Instantiate(HealthPrototype!, Transform);
        bar.Name = HealthPrototype!.Name;
        var health = bar.GetComponent<HealthBar>() ?? bar.GetComponentInChildren<HealthBar>();
        if (health is not null) health.Target = character;
        _bars[character] = bar;
        return bar;
    }

    /// <summary>A bar made ahead from the current prototype, moved under this entity (still switched off), or none.</summary>
    private Entity? TakeSpare()
    {
        if (!ReferenceEquals(_sparesOf, HealthPrototype)) return null;
        while (_spares.Count > 0)
        {
            var spare = _spares.Pop();
            if (!spare.IsAlive()) continue;
            spare.Transform.SetParent(Transform, worldPositionStays: false);
            return spare;
        }

        return null;
    }

    private void RemoveStale()
    {
        // One key per pass: the map cannot change while it is being walked.
        while (_bars.Count > _keep.Count)
        {
            Entity? stale = null;
            foreach (var key in _bars.Keys)
            {
                if (_keep.Contains(key)) continue;
                stale = key;
                break;
            }

            if (stale is null) break;
            Entity.Destroy(_bars[stale]);
            _bars.Remove(stale);
        }
    }
}
