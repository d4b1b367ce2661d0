using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Leads a new player through the first loop in eight steps. The components where a step is done read
/// <see cref="Index"/> and <see cref="isTutorialActive"/> and call <see cref="NextTutorial"/>; this moves the arrow,
/// plays the step's camera shot, shows its text and, after the last step, hands the shop back as it was saved.
/// Whether it was passed is kept under "Tutorial"; a run that stops half way keeps "Tutorial" = 0 and the step
/// reached, so the next start resumes without paying the start bonus again.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string TutorialKey = ScoreManager.TutorialKey;
    public const string StepKey = "Tutorial Step";
    public const int StepCount = 8;

    /// <summary>The index once the tutorial is passed: no step hook matches it.</summary>
    public const int PassedIndex = StepCount;

    /// <summary>Given once at the first step, from the content's tutorial numbers.</summary>
    public static int StartBonus => ShopContent.Current.TutorialStartBonus;
    public const float ShotDelay = 1f;
    public const float ShotSeconds = 4f;
    public const int ShotPriority = 10;
    public const float ArrowOffDelay = 0.5f;
    public const float TextFadeSeconds = 1f;
    public const float IncomeTextSeconds = 4f;
    public const float IncomeShotEnd = 5f;

    /// <summary>Steps whose entry plays a camera shot, and the shot's index.</summary>
    public const int UpgradeStep = 6;
    public const int BotStep = 7;

    [Required]
    public ScoreManager? _scoreManager;
    [Required]
    public List<Transform> targets = [];
    public ProductionZoneMechanic?[] productionZoneMechanics = new ProductionZoneMechanic?[9];
    public SceneObject?[] buyZones = new SceneObject?[2];
    public SceneObject? playerCarryCapacity;
    public SceneObject? aiHıreBuyZone;
    [Required]
    public List<VirtualCamera> tutorialCameras = [];
    [Required]
    public List<SceneObject> uiTexts = [];

    /// <summary>The text of each step, shown on <c>uiTexts[0]</c> while the step is current.</summary>
    public List<string> stepTexts = [];

    /// <summary>
    /// What a step's line says instead while its purchase costs more than the player holds, with {0} what is held
    /// (and paid already) and {1} the price; empty for a step without a purchase.
    /// </summary>
    public List<string> shortTexts = [];

    /// <summary>The plate of <c>uiTexts[0]</c>, whose bar fills towards the step's price.</summary>
    public TutorialPlate? stepPlate;
    /// <summary>While the tutorial runs, the price of the upgrade step's first levels and of its bot (0: the shop's own).</summary>
    public int upgradeStepPrice;
    public int botStepPrice;
    [Required]
    public PlayerArrowController? playerArrowController;
    public bool isTutorialActive;
    public bool isCoinGet;
    public bool isIncomeGet;
    private int _currentTutorialIndex;
    private bool _bonusDue;
    private bool _passed;
    private TweenHandle _textFade;
    private float _plateAlpha = -1f;
    private Action? _disableArrow;
    // What puts the shop's own prices back once the tutorial is passed.
    private readonly List<Action> _shopPrices = [];
    // The current step's pads and what its line last said about them.
    private readonly List<BuyZoneBase> _stepPads = [];
    private int _shownHeld = -1, _shownPrice = -1;

    public static TutorialManager? Instance => Scene.CurrentInstance<TutorialManager>();

    public int Index => _currentTutorialIndex;

    /// <summary>True once the tutorial was passed, in this run or an earlier one.</summary>
    public bool IsPassed => _passed;

    /// <summary>While set (time away being caught up), no step advances.</summary>
    public bool IsHeld { get; set; }

    /// <summary>Raised with the new index after every change of step, the pass included.</summary>
    public event Action<int>? StepChanged;

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.DestroySecond)) return;
        _disableArrow = () => playerArrowController?.DisableArrow();
        // The shots wait at the bottom: a camera made at the engine's default would take the view at once.
        foreach (VirtualCamera camera in tutorialCameras) camera.Priority = 0;
    }

    protected override void OnStart()
    {
        if (Scene.Instance<TutorialManager>() != this) return;
        Load();
    }

    protected override void OnFrame()
    {
        if (isTutorialActive) ShowWhatIsMissing();
        if (!_bonusDue) return;
        // Every start of the first frame has run by now: the stored balance and the save file's are restored, so
        // neither overwrites the bonus.
        _bonusDue = false;
        IPreferenceStore store = Scene.Preferences;
        using PreferenceEvent grant = store.BeginEvent(durable: true);
        _scoreManager?.AddMoney(StartBonus);
        store.SetInt(TutorialKey, 0);
        store.SetInt(StepKey, _currentTutorialIndex);
    }

    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        if (store.HasKey(TutorialKey) && store.GetInt(TutorialKey, 0) == 1)
        {
            _passed = true;
            _currentTutorialIndex = PassedIndex;
            Scene.Tweens.Delay(ArrowOffDelay, _disableArrow!);
            ShowText(0, false);
            ShowStations();
            return;
        }
        if (store.HasKey(TutorialKey)) Scene.Log.Info("Load Tutorial");
        SetTutorial();
    }

    /// <summary>
    /// Starts the tutorial: holds every zone closed but the water zone, which alone is offered; hides the buying
    /// zones two frames on, once their owners have shown them. A first start pays the bonus; a start after an
    /// unfinished run resumes: at the stored step 6 or 7, else at the loop's first step once the water zone is
    /// bought (goods and coins in flight were not kept), else at step 0.
    /// </summary>
    public void SetTutorial()
    {
        IPreferenceStore store = Scene.Preferences;
        bool fresh = !store.HasKey(TutorialKey);
        _passed = false;
        if (IsBotOwned())
        {
            // With the last step's bot already bought nothing is left to lead to.
            isTutorialActive = true;
            _currentTutorialIndex = BotStep;
            TutorialPassed();
            return;
        }

        int step = ResumeStep(fresh);
        isTutorialActive = true;
        _currentTutorialIndex = step;
        if (fresh) _bonusDue = true;
        else store.SetInt(StepKey, step);

        OfferTutorialPrices();
        foreach (ProductionZoneMechanic? zone in productionZoneMechanics)
        {
            if (zone is null) continue;
            // Once bought, the water zone loads as saved like any open zone.
            if (zone.stackType == StackType.Water && step > 0) continue;
            zone.TutorialOpen();
        }
        StartRoutine(HideBuyZones());

        if (step >= UpgradeStep) playerCarryCapacity?.SetActive(true);
        if (step == BotStep) aiHıreBuyZone?.SetActive(true);
        PointAt(step);
        ShowStepText(step);
        StepChanged?.Invoke(step);
    }

    public void NextTutorial()
    {
        // Once passed, nothing is left to advance (and the pass is not given twice); time caught up advances nothing.
        if (_passed || IsHeld) return;
        int i = _currentTutorialIndex;
        _currentTutorialIndex = i + 1;
        if (i >= BotStep)
        {
            TutorialPassed();
            ShowIncomeText();
            return;
        }
        int next = i + 1;
        Scene.Preferences.SetInt(StepKey, next);
        PointAt(next);
        ShowStepText(next);
        switch (next)
        {
            case 1:
                PlayShot(0, ShotDelay, ShotDelay + ShotSeconds);
                break;
            case 2:
                PlayShot(1, ShotDelay, ShotDelay + ShotSeconds);
                break;
            case UpgradeStep:
                playerCarryCapacity?.SetActive(true);
                PlayShot(2, ShotDelay, ShotDelay + ShotSeconds);
                break;
            case BotStep:
                if (IsBotOwned())
                {
                    TutorialPassed();
                    ShowIncomeText();
                    return;
                }
                aiHıreBuyZone?.SetActive(true);
                break;
        }
        StepChanged?.Invoke(next);
    }

    /// <summary>Ends the tutorial with the income message and the closing shot; only the first call counts.</summary>
    public void GetIncome()
    {
        // After a pass at the last step the message was shown already.
        if (isIncomeGet || _passed) return;
        isIncomeGet = true;
        ShowIncomeText();
        TutorialPassed();
        PlayShot(3, ShotDelay, IncomeShotEnd);
    }

    /// <summary>Stores the pass and gives the shop back: zones as saved, buying zones and stations shown, arrow off.</summary>
    public void TutorialPassed()
    {
        if (_passed) return;
        _passed = true;
        IPreferenceStore store = Scene.Preferences;
        using (store.BeginEvent(durable: true))
        {
            store.SetInt(TutorialKey, 1);
            store.SetInt(StepKey, PassedIndex);
        }
        _bonusDue = false;
        if (_shopPrices.Count > 0) StartRoutine(ShopPricesBack());
        foreach (ProductionZoneMechanic? zone in productionZoneMechanics) zone?.TutorialClose();
        foreach (SceneObject? zone in buyZones) zone?.SetActive(true);
        isTutorialActive = false;
        _currentTutorialIndex = PassedIndex;
        playerArrowController?.DisableArrow();
        _stepPads.Clear();
        ShowText(0, false);
        ShowStations();
        StepChanged?.Invoke(PassedIndex);
    }

    public void DisableAllTutorialObject()
    {
    }

    /// <summary>
    /// True when <paramref name="zone"/> may take money now: always outside the tutorial; during it only the current
    /// step's own pads do (the water zone's sale, the upgrade pads, the bot's), so walking to one pays into no other.
    /// </summary>
    public bool LetsPay(Component zone)
    {
        if (!isTutorialActive) return true;
        Transform? own = _currentTutorialIndex switch
        {
            0 => Array.Find(productionZoneMechanics, z => z is { stackType: StackType.Water })?.Transform,
            UpgradeStep => playerCarryCapacity?.Transform,
            BotStep => aiHıreBuyZone?.Transform,
            _ => null,
        };
        return own is not null && zone.Transform.IsChildOf(own);
    }

    /// <summary>The upgrade step's stations and the bot at the tutorial's prices, noting how to put the shop's back.</summary>
    private void OfferTutorialPrices()
    {
        if (_shopPrices.Count > 0) return;
        if (upgradeStepPrice > 0 && playerCarryCapacity is { } pads)
        {
            var stations = new HashSet<UpgradeStation>();
            foreach (BuyZoneBase pad in pads.GetComponentsInChildren<BuyZoneBase>(includeInactive: true))
            {
                IBuyable? owner = pad switch { BuyingZone b => b.Ibuyable, PartyBuyZone p => p.Ibuyable, _ => null };
                if (owner is UpgradeStation station && stations.Add(station) && station.OfferFirstStepAt(upgradeStepPrice) is > 0 and var was)
                    _shopPrices.Add(() => station.RepriceFirstStep(was));
            }
        }
        if (botStepPrice > 0 && aiHıreBuyZone?.GetComponent<BotPurhcase>() is { } bot && bot.OfferAt(botStepPrice) is > 0 and var botWas)
            _shopPrices.Add(() => bot.Reprice(botWas));
    }

    private int ResumeStep(bool fresh)
    {
        if (fresh) return 0;
        ProductionZoneMechanic? water = Array.Find(productionZoneMechanics, z => z is { stackType: StackType.Water });
        if (water is null || !water.IsStoredOpen) return 0;
        int stored = Scene.Preferences.GetIntInRange(StepKey, 1, 0, BotStep, Scene.Log);
        return stored >= UpgradeStep ? stored : 1;
    }

    private void PointAt(int step)
    {
        if (step < targets.Count && targets[step] is { } target) playerArrowController?.SetNewTarget(target);
    }

    private bool IsBotOwned() => aiHıreBuyZone?.GetComponent<BotPurhcase>() is { isPurchase: true };

    /// <summary>The stations the steps show, for a shop past the tutorial: an owned bot's station stays as its owner keeps it.</summary>
    private void ShowStations()
    {
        playerCarryCapacity?.SetActive(true);
        if (aiHıreBuyZone is { } bot && !IsBotOwned()) bot.SetActive(true);
    }

    /// <summary>A frame on, once the purchase that passed the tutorial is complete, what it did not sell goes back to the shop's price.</summary>
    private IEnumerator<Wait> ShopPricesBack()
    {
        yield return Wait.NextFrame;
        foreach (Action shopPrice in _shopPrices) shopPrice();
        _shopPrices.Clear();
    }

    private IEnumerator<Wait> HideBuyZones()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        if (!isTutorialActive) yield break;
        foreach (SceneObject? zone in buyZones) zone?.SetActive(false);
        // The bot's station opens with the water zone; the tutorial shows it at its own step.
        if (_currentTutorialIndex < BotStep) aiHıreBuyZone?.SetActive(false);
        if (_currentTutorialIndex < UpgradeStep) playerCarryCapacity?.SetActive(false);
    }

    private void PlayShot(int shot, float raiseAt, float lowerAt)
    {
        if (shot >= tutorialCameras.Count) return;
        VirtualCamera camera = tutorialCameras[shot];
        Scene.Tweens.Delay(raiseAt, () => camera.Priority = ShotPriority, ignoreTimeScale: false);
        Scene.Tweens.Delay(lowerAt, () => camera.Priority = 0, ignoreTimeScale: false);
    }

    private void ShowStepText(int step)
    {
        if (uiTexts.Count == 0 || uiTexts[0] is not { } obj) return;
        obj.SetActive(true);
        if (obj.GetComponentInChildren<TextLabel>() is { } label && step < stepTexts.Count) label.Text = stepTexts[step];
        _stepPads.Clear();
        _shownHeld = _shownPrice = -1;
        stepPlate?.HideBar();
        SceneObject? pads = step == UpgradeStep ? playerCarryCapacity : step == BotStep ? aiHıreBuyZone : null;
        if (pads is not null && step < shortTexts.Count && shortTexts[step].Length > 0)
            _stepPads.AddRange(pads.GetComponentsInChildren<BuyZoneBase>(includeInactive: true));
    }

    /// <summary>
    /// While the step's purchase costs more than the player holds, its line says so with the sum ("Sell more water to
    /// hire the bot: 54$ of 100$") and the bar fills towards the price; once it is covered the line asks for it again.
    /// What was paid into the pad counts as held. The text is made only when a sum changes.
    /// </summary>
    private void ShowWhatIsMissing()
    {
        if (_stepPads.Count == 0 || _scoreManager is not { } money) return;
        int price = 0, paid = 0;
        foreach (BuyZoneBase pad in _stepPads)
        {
            if (!pad.SceneObject.ActiveInHierarchy || !pad.TakesMoney || pad.PriceTaken <= 0) continue;
            // The pad nearest to being bought is the one the line speaks of.
            if (price == 0 || pad.PriceTaken - pad.PaidSoFar < price - paid)
            {
                price = pad.PriceTaken;
                paid = pad.PaidSoFar;
            }
        }
        if (price == 0) return;
        int held = Math.Min(price, paid + Math.Max(0, money.Money));
        if (held == _shownHeld && price == _shownPrice) return;
        _shownHeld = held;
        _shownPrice = price;
        stepPlate?.ShowBar((float)held / price);
        TextLabel? label = stepPlate?.text ?? uiTexts[0]?.GetComponentInChildren<TextLabel>();
        if (label is null) return;
        if (held < price) label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, shortTexts[_currentTutorialIndex], held, price);
        else label.Text = stepTexts[_currentTutorialIndex];
    }

    private void ShowText(int index, bool active)
    {
        if (index < uiTexts.Count) uiTexts[index]?.SetActive(active);
    }

    /// <summary>The closing message: fades in over a second, stays, fades out and goes.</summary>
    private void ShowIncomeText()
    {
        if (uiTexts.Count < 2 || uiTexts[1] is not { } obj) return;
        obj.SetActive(true);
        if (obj.GetComponent<TextLabel>() is not { } label) return;
        // A plate behind the text fades with it, up to its own alpha.
        Image? plate = obj.GetComponent<Image>();
        if (plate is not null && _plateAlpha < 0f) _plateAlpha = plate.Color.A;
        void Fade(float a)
        {
            label.Alpha = a;
            if (plate is not null) plate.Color = plate.Color.WithAlpha(_plateAlpha * a);
        }
        _textFade.Kill();
        Fade(0f);
        _textFade = Scene.Tweens.Float(0f, 1f, TextFadeSeconds, Fade);
        Scene.Tweens.Delay(IncomeTextSeconds, () =>
        {
            _textFade.Kill();
            _textFade = Scene.Tweens.Float(1f, 0f, TextFadeSeconds, Fade)
                .OnComplete(() => obj.SetActive(false));
        }, ignoreTimeScale: false);
    }
}
