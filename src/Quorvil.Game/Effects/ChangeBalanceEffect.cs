using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Effects;

/// <summary>
/// Makes every change of the player's money visible: a floating text with the signed amount by the
/// balance and, when the money comes from a place on the screen, a stream of coins flying from there
/// to the balance. Purely visual: callers change the balances themselves. Coins and texts are pooled
/// (15 of each from the start); the pools only grow, and a flight once started is never cancelled.
/// </summary>
public sealed class ChangeBalanceEffect : Component
{
    /// <summary>Coins and texts made when the effect is created.</summary>
    public const int InitialPoolSize = 15;

    /// <summary>The flight time of one coin, in seconds.</summary>
    public float AnimationTime = 1f;

    /// <summary>The start offset between consecutive coins, in seconds.</summary>
    public float NextCoinDelay = 0.2f;

    // Set by the balance effect's layout.
    public Camera _renderingCamera = null!;
    /// <summary>The balance display the coins fly to (its position is a screen position).</summary>
    public Transform _destination = null!;
    public Template _coinTemplate = null!;
    public Transform _coinsContainer = null!;
    public Template _floatingTextTemplate = null!;
    /// <summary>The texts rise from its origin.</summary>
    public Transform _floatingTextContainer = null!;
    /// <summary>Optional: where gem coins fly; the coin balance when unset.</summary>
    public Transform? _hardDestination;
    /// <summary>Optional: where gem amounts rise, by the gem balance; the coin texts' container when unset.</summary>
    public Transform? _hardFloatingTextContainer;

    private List<Coin> _availableCoins = new(InitialPoolSize);
    private List<FloatingText> _availableTexts = new(InitialPoolSize);
    private DiContainer _container = null!;
    private Action<Coin>? _coinArrived;
    private Action<FloatingText>? _textFinished;
    private int _coinCount;
    private int _textCount;

    public void Setup(DiContainer container)
    {
        _container = container;
    }

    /// <summary>Idle coins, in the order they will be taken.</summary>
    public IReadOnlyList<Coin> AvailableCoins => _availableCoins;

    /// <summary>Idle texts, in the order they will be taken.</summary>
    public IReadOnlyList<FloatingText> AvailableTexts => _availableTexts;

    /// <summary>Coins made so far, idle or flying.</summary>
    public int CoinCount => _coinCount;

    /// <summary>Texts made so far, idle or showing.</summary>
    public int TextCount => _textCount;

    protected override void Awake()
    {
        if (_container == null)
            throw new InvalidOperationException($"{nameof(ChangeBalanceEffect)} '{Name}' was not injected: build it in a scene or through the container, which calls {nameof(Setup)}");
        _coinArrived ??= ReturnCoin;
        _textFinished ??= ReturnText;
        CheckTimings();
        for (int i = 0; i < InitialPoolSize; i++) _availableCoins.Add(CreateNewCoin());
        for (int i = 0; i < InitialPoolSize; i++) _availableTexts.Add(CreateNewFloatingText());
    }

    // Bad timings from the layout fall back to the defaults rather than failing every balance change.
    private void CheckTimings()
    {
        if (!(AnimationTime >= 0) || !float.IsFinite(AnimationTime))
        {
            Engine.Log.Warning($"{nameof(ChangeBalanceEffect)}.{nameof(AnimationTime)} is {AnimationTime}; using 1 second");
            AnimationTime = 1f;
        }
        if (!(NextCoinDelay >= 0) || !float.IsFinite(NextCoinDelay))
        {
            Engine.Log.Warning($"{nameof(ChangeBalanceEffect)}.{nameof(NextCoinDelay)} is {NextCoinDelay}; using 0.2 seconds");
            NextCoinDelay = 0.2f;
        }
    }

    /// <summary>Shows the floating text alone: a gain after half a coin flight (its coins are halfway by then), a cost at once.</summary>
    public void Show(Currency amountToShow)
    {
        var text = TakeText();
        var container = amountToShow.Type == Currency.Hardness.Hard && _hardFloatingTextContainer != null
            ? _hardFloatingTextContainer
            : _floatingTextContainer;
        if (!ReferenceEquals(text.Transform.Parent, container)) text.Transform.SetParent(container, worldPositionStays: false);
        float delay = amountToShow.Value > 0 ? AnimationTime / 2f : 0f;
        text.Show(amountToShow, delay, _textFinished);
    }

    /// <summary>
    /// Shows the floating text and sends <paramref name="numberOfParticles"/> coins, one every
    /// <see cref="NextCoinDelay"/> seconds, from <paramref name="fromPos"/> to the balance:
    /// a screen position when <paramref name="screenSpace"/> is true, else a world position seen by
    /// the rendering camera.
    /// </summary>
    public void Show(Currency amountToShow, Vec3 fromPos, bool screenSpace, int numberOfParticles)
    {
        Show(amountToShow);
        if (numberOfParticles <= 0) return;
        if (!screenSpace)
        {
            if (_renderingCamera == null)
            {
                Engine.Log.Warning($"{nameof(ChangeBalanceEffect)} has no rendering camera to place coins from a world position; no coins fly");
                return;
            }
            var pixel = _renderingCamera.WorldToScreenPoint(fromPos);
            fromPos = ScreenPoints.CameraToCanvas(_renderingCamera, CoinsCanvas(), pixel);
        }
        var destination = amountToShow.Type == Currency.Hardness.Hard && _hardDestination != null ? _hardDestination : _destination;
        var to = destination.Position;
        if (!ScreenPoints.IsFinite(fromPos) || !ScreenPoints.IsFinite(to))
        {
            Engine.Log.Warning($"{nameof(ChangeBalanceEffect)}: coins cannot fly from {fromPos} to {to}; no coins fly");
            return;
        }
        for (int i = 0; i < numberOfParticles; i++)
        {
            var coin = TakeCoin();
            coin.SetCurrency(amountToShow.Type);
            coin.MoveTo(fromPos, to, NextCoinDelay * i, AnimationTime, _coinArrived);
        }
    }

    /// <summary>Makes one more coin: a copy of the coin template in the coins' container, switched off. It is not put in the pool.</summary>
    public Coin CreateNewCoin()
    {
        var coin = _container.InstantiateComponent<Coin>(_coinTemplate, _coinsContainer);
        coin.GameObject.SetActive(false);
        _coinCount++;
        return coin;
    }

    /// <summary>Makes one more floating text: a copy of the text template in the texts' container, switched off. It is not put in the pool.</summary>
    public FloatingText CreateNewFloatingText()
    {
        var text = _container.InstantiateComponent<FloatingText>(_floatingTextTemplate, _floatingTextContainer);
        text.GameObject.SetActive(false);
        _textCount++;
        return text;
    }

    // The first idle one, or a new one when the pool is empty: pools only grow.
    private Coin TakeCoin()
    {
        if (_availableCoins.Count == 0) return CreateNewCoin();
        var coin = _availableCoins[0];
        _availableCoins.RemoveAt(0);
        return coin;
    }

    private FloatingText TakeText()
    {
        if (_availableTexts.Count == 0) return CreateNewFloatingText();
        var text = _availableTexts[0];
        _availableTexts.RemoveAt(0);
        return text;
    }

    private void ReturnCoin(Coin coin) => _availableCoins.Add(coin);

    private void ReturnText(FloatingText text) => _availableTexts.Add(text);

    private Canvas? CoinsCanvas() => _coinsContainer.GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    protected override void OnCloned(Component original)
    {
        // A copy makes its own pools when it is created.
        _availableCoins = new List<Coin>(InitialPoolSize);
        _availableTexts = new List<FloatingText>(InitialPoolSize);
        _coinArrived = null;
        _textFinished = null;
        _coinCount = 0;
        _textCount = 0;
    }
}
