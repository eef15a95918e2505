using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The completion's payout made visible: a money counter comes up beside the result, and coins fly from the ball
/// at the finish into it, the balance ticking up with each one until it shows what the ball has just paid in.
/// Hidden again when the next attempt starts or the play scene ends.
/// </summary>
public sealed class CoinShower : Component
{
    public const float Spacing = 0.07f;
    public const float Flight = 0.7f;

    public GameObject? counter;
    public Text? label;
    public RectTransform? icon;
    public RectTransform[] coins = Array.Empty<RectTransform>();

    private float _balanceBefore, _paid, _clock;
    private bool _playing;
    private int _arrived = -1;
    private Vector2 _from;

    protected override void OnDisable() => Hide();

    private void Hide()
    {
        _playing = false;
        counter?.SetActive(false);
        foreach (var c in coins) c.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var manager = IngameManager.Instance;
        var ball = PlayerController.Instance;
        if (manager is null || ball is null) return;
        float balance = Wallet.Read(World.Prefs);
        if (manager.IngameState != IngameState.Ingame_CompletedLevel)
        {
            if (_playing || counter is { ActiveSelf: true }) Hide();
            _balanceBefore = balance;
            return;
        }
        if (!_playing && ball.isMoneyGive && counter is { ActiveSelf: false }) Launch(ball, balance);
        if (_playing) Fly();
    }

    private void Launch(PlayerController ball, float balance)
    {
        _paid = balance - _balanceBefore;
        _playing = true;
        _clock = 0f;
        _arrived = -1;
        var canvas = GetComponent<RectTransform>()?.Canvas;
        var camera = World.Renderables.MainCamera;
        _from = canvas != null && camera != null && ScreenPoint.OnCanvas(camera, canvas, ball.Transform.Position) is { } p
            ? p : new Vector2(540f, 700f);
        counter?.SetActive(true);
        Show(0);
    }

    private void Fly()
    {
        _clock += World.Time.DeltaTime;
        if (icon is null) return;
        var to = icon.GetCanvasRect().Center;
        // Coins are children of this object, which fills the canvas: their anchored position is a canvas point.
        var origin = GetComponent<RectTransform>()!.GetCanvasRect().Min;
        int arrived = 0;
        for (int i = 0; i < coins.Length; i++)
        {
            float t = (_clock - i * Spacing) / Flight;
            var coin = coins[i];
            if (t <= 0f || t >= 1f)
            {
                if (t >= 1f) arrived++;
                if (coin.GameObject.ActiveSelf) coin.GameObject.SetActive(false);
                continue;
            }
            if (!coin.GameObject.ActiveSelf) coin.GameObject.SetActive(true);
            float e = EasyType.EaseInOutQuart(t);
            // Up and out first, then into the counter.
            var lift = new Vector2((i % 2 == 0 ? -1f : 1f) * 120f, 260f) * MathF.Sin(t * MathF.PI);
            coin.AnchoredPosition = Vector2.Lerp(_from, to, e) + lift - origin;
            float s = 1.1f - 0.4f * e;
            coin.Scale = new Vector2(s, s);
        }
        if (arrived != _arrived) Show(arrived);
        if (arrived == coins.Length && icon != null)
        {
            float pop = MathF.Max(0f, 1f - (_clock - (coins.Length - 1) * Spacing - Flight) / 0.25f);
            icon.Scale = new Vector2(1f + 0.25f * pop, 1f + 0.25f * pop);
            if (pop <= 0f) _playing = false;
        }
    }

    // The counter's texts for the coming payout, made when the attempt starts: the counter only ever shows the
    // balance plus at most half a dollar, so the ticks of the coins make no text of their own.
    private const int PreparedCents = 54;
    private readonly string?[] _prepared = new string?[PreparedCents];
    private int _preparedFromCents = int.MinValue;

    /// <summary>Makes the texts of balances from <paramref name="balance"/> to half a dollar more.</summary>
    public void PrepareFor(float balance)
    {
        int from = (int)MathF.Floor(balance * 100f) - 1;
        if (from == _preparedFromCents) return;
        _preparedFromCents = from;
        for (int i = 0; i < PreparedCents; i++)
            _prepared[i] = "$" + ((from + i) / 100.0).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>"$" and the balance to the cent: a text made ahead when there is one, the same either way.</summary>
    public string BalanceText(float balance)
    {
        Span<char> text = stackalloc char[40];
        text[0] = '$';
        if (!balance.TryFormat(text[1..], out int length, "F2", CultureInfo.InvariantCulture))
            return "$" + balance.ToString("F2", CultureInfo.InvariantCulture);
        text = text[..(length + 1)];
        foreach (var made in _prepared)
            if (made != null && text.SequenceEqual(made)) return made;
        return new string(text);
    }

    private void Show(int arrived)
    {
        _arrived = arrived;
        if (label is null) return;
        float shown = _balanceBefore + (coins.Length == 0 ? _paid : _paid * arrived / coins.Length);
        label.Value = BalanceText(shown);
        if (icon != null && arrived > 0) icon.Scale = new Vector2(1.2f, 1.2f);
    }
}
