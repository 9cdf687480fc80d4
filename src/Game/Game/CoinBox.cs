using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Game;

/// <summary>
/// A coin box's opening, over the hold that the player waits through: the box hops, its lid
/// swings open, a burst of coins leaps out and, as each coin vanishes, the coin counter counts it
/// in with a pop; in the last moments the empty box shrinks away. A box opens once: an opened box
/// pays nothing more. Runs in game time, so a paused game holds the opening where it is. The lid
/// and the coins are made with the level, switched off, so the opening itself allocates nothing.
/// </summary>
public sealed class CoinBox : Component
{
    private static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);
    private static readonly Color Pop = new(1f, 0.95f, 0.55f, 1f);

    /// <summary>Seconds the opening lasts (the player's hold).</summary>
    public float Duration = 3f;

    /// <summary>How many coins burst out.</summary>
    public int BurstCoins = 10;

    private readonly List<Entity> _coins = [];
    private readonly List<Vector3> _velocities = [];
    private readonly List<Entity> _spareCoins = [];
    private Entity? _spareLid;
    private Entity? _lidHinge;
    private Text? _counter;
    private int _from;
    private int _to;
    private int _counted = -1;
    private int _counterFont;
    private Color _counterColor;
    private float _popTime = -1f;
    private float _t;
    private Vector3 _position;
    private Vector3 _scale;

    public bool Opened { get; private set; }

    /// <summary>The opening is under way (opened, not yet finished).</summary>
    public bool IsOpening => Opened && _t < Duration;

    /// <summary>The number the counter shows now; it reaches the new total as the last coin is counted.</summary>
    public int CounterShows => _counted < 0 ? _to : _from + ((_to - _from) * _counted / Math.Max(1, BurstCoins));

    /// <summary>Starts the opening; <paramref name="counter"/> counts from <paramref name="from"/> up to <paramref name="to"/> as the coins go.</summary>
    public void Open(Text? counter, int from, int to)
    {
        if (Opened) return;
        Opened = true;
        _t = 0f;
        _position = Transform.LocalPosition;
        _scale = Transform.LocalScale;
        _from = from;
        _to = to;
        _counter = counter.IsAlive() ? counter : null;
        if (_counter is not null)
        {
            _counterFont = _counter.FontSize;
            _counterColor = _counter.Color;
            _counted = 0;
            ShowCount();
        }

        BuildLid();
        Burst();
    }

    protected override void Start()
    {
        if (Opened) return;
        _spareLid = MakeLid();
        _velocities.Capacity = Math.Max(_velocities.Capacity, BurstCoins);
        _coins.Capacity = Math.Max(_coins.Capacity, BurstCoins);
        for (var i = 0; i < BurstCoins; i++) _spareCoins.Add(MakeCoin());
    }

    protected override void Update()
    {
        if (!IsOpening) return;
        var dt = Time.DeltaTime;
        _t += dt;
        var t = _t;

        // The box hops and squashes as it opens, then shrinks away empty at the end.
        var hop = t < 0.35f ? MathF.Sin(t / 0.35f * MathF.PI) : 0f;
        var squash = 1f + (0.18f * hop);
        var fade = Math.Clamp((Duration - t) / 0.45f, 0f, 1f);
        Transform.LocalPosition = _position + new Vector3(0, 0.35f * hop, 0);
        Transform.LocalScale = new Vector3(_scale.X * squash, _scale.Y / squash, _scale.Z * squash) * Smooth(fade);

        // The lid swings back on its hinge over the first half second.
        if (_lidHinge.IsAlive())
        {
            var open = Smooth(Math.Clamp((t - 0.1f) / 0.5f, 0f, 1f));
            _lidHinge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, open * 1.9f);
        }

        StepCoins(t, dt);
        StepCounter(t);
    }

    protected override void OnDisable()
    {
        // The hold is over (or the level goes): no coin is left in the air, the counter is whole.
        for (var i = 0; i < _coins.Count; i++)
        {
            if (_coins[i].IsAlive()) Entity.Destroy(_coins[i]);
        }

        _coins.Clear();
        if (_counter.IsAlive() && _counted >= 0)
        {
            _counted = BurstCoins;
            ShowCount();
            _counter.FontSize = _counterFont;
            _counter.Color = _counterColor;
        }

        _counted = -1;
    }

    private void BuildLid()
    {
        _lidHinge = _spareLid.IsAlive() ? _spareLid : MakeLid();
        _spareLid = null;
        _lidHinge.SetActive(true);
    }

    /// <summary>A hinge on the top back edge of the unit box, and the lid as a thin slab hanging from it; switched off.</summary>
    private Entity MakeLid()
    {
        var hinge = new Entity("Lid Hinge");
        hinge.SetActive(false);
        hinge.Transform.SetParent(Transform, false);
        hinge.Transform.LocalPosition = new Vector3(0, 0.5f, 0.5f);
        var lid = new Entity("Lid");
        lid.Transform.SetParent(hinge.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0, 0.05f, -0.5f);
        lid.Transform.LocalScale = new Vector3(1.08f, 0.1f, 1.08f);
        var r = lid.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cube;
        r.Color = new Color(0.8f, 0.5f, 0.18f, 1f);
        return hinge;
    }

    /// <summary>A coin, switched off until the burst throws it.</summary>
    private static Entity MakeCoin()
    {
        var coin = new Entity("Coin");
        coin.SetActive(false);
        coin.Transform.LocalScale = new Vector3(0.32f, 0.04f, 0.32f);
        var r = coin.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Color = Gold;
        return coin;
    }

    private void Burst()
    {
        var origin = Transform.Position + new Vector3(0, 0.4f, 0);
        for (var i = 0; i < BurstCoins; i++)
        {
            // A fan of coins, evenly spread and alike from one run to the next.
            var a = (i + 0.5f) / BurstCoins;
            var side = (a - 0.5f) * 2f;
            var coin = i < _spareCoins.Count && _spareCoins[i].IsAlive() ? _spareCoins[i] : MakeCoin();
            coin.Transform.Position = origin;
            coin.SetActive(true);
            _coins.Add(coin);
            _velocities.Add(new Vector3(side * 2.6f, 6.2f + (1.4f * MathF.Cos(side * 2.1f)), -0.6f - (0.5f * MathF.Abs(side))));
        }

        for (var i = BurstCoins; i < _spareCoins.Count; i++) Entity.Destroy(_spareCoins[i]);
        _spareCoins.Clear();
    }

    // Coin i vanishes (and is counted) at this time of the opening: spread over the hold.
    private float CountedAt(int i) => 0.55f + (i * (Duration - 1.2f) / Math.Max(1, BurstCoins));

    private void StepCoins(float t, float dt)
    {
        for (var i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            if (!coin.IsAlive()) continue;
            if (t >= CountedAt(i))
            {
                Entity.Destroy(coin);
                _counted = Math.Max(_counted, i + 1);
                _popTime = t;
                ShowCount();
                continue;
            }

            var v = _velocities[i] + new Vector3(0, -14f * dt, 0);
            if (v.Y < -1.5f) v.Y = -1.5f; // they float down once past the top of their leap
            _velocities[i] = v;
            coin.Transform.Position += v * dt;

            // Each coin shrinks away just before it is counted in.
            var left = Math.Clamp((CountedAt(i) - t) / 0.25f, 0f, 1f);
            coin.Transform.LocalScale = new Vector3(0.32f, 0.04f, 0.32f) * (0.2f + (0.8f * left));
            coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) *
                                           Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 9f + i);
        }
    }

    private void StepCounter(float t)
    {
        if (_counter is null || !_counter.IsAlive() || _popTime < 0f) return;
        var k = Math.Clamp(1f - ((t - _popTime) / 0.18f), 0f, 1f);
        _counter.FontSize = (int)MathF.Round(_counterFont * (1f + (0.35f * k)));
        _counter.Color = k > 0f ? Pop : _counterColor;
    }

    private void ShowCount()
    {
        if (_counter.IsAlive()) _counter.Value = CounterShows.ToString(CultureInfo.InvariantCulture);
    }

    private static float Smooth(float x) => x * x * (3f - (2f * x));
}
