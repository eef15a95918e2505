/*
 * Drives the home screen by sliding its parts between parked and shown positions and by polling
 * saved values. OnDisable parks the parts off to the side, and OnShow slides the title, level and
 * settings button in from there. Update reads the balance and saved level each frame, so no other
 * code here has to announce a change. The sign of settingButtonTurn records whether the settings
 * column is folded (1) or open (-1); SettingBtn flips it and a coroutine moves the column to
 * match.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The home screen: title, saved level, the strip of five levels, the balance, the settings column, Play.</summary>
public sealed class HomeViewController : Component
{
    public RectTransform? gameNameTrans;
    public RectTransform? currentLevelTxtTrans;
    public RectTransform? settingButtonViewTrans;
    public RectTransform? soundButtonsTrans, musicButtonsTrans, vibrateButtonsTrans;
    public RectTransform? privacyPolicy, paymentButton, ShareTra;
    public GameObject? soundOnButtonView, soundOffButtonView;
    public GameObject? musicOnButtonView, musicOffButtonView;
    public GameObject? vibrateOnButtonView, vibrateOffButtonView;
    public Text? currentLevelTxt;
    public Text? Money;
    public Slider? levelSlider;
    public Text[] levelTexts = Array.Empty<Text>();
    public int settingButtonTurn = 1;

    public static readonly Color ReachedBox = Color.FromBytes(255, 47, 47);
    public static readonly Color BoxAhead = Color.FromBytes(40, 40, 40);

    private readonly WaitForSeconds _columnStep = new(0.08f);
    // Texts rewritten every frame come from caches, so the refresh allocates only when a value changes.
    private float _shownMoney = float.NaN;
    /// <summary>
    /// Starts at a value no real level is expected to have, so the first refresh writes the strip's
    /// labels.
    /// </summary>
    private int _shownLevel = int.MinValue;

    private static SoundManager? Sound => ServicesManager.Instance?.SoundManager;

    public void OnShow()
    {
        var vm = ViewManager.Instance;
        SlideX(vm, gameNameTrans, 0f);
        SlideX(vm, currentLevelTxtTrans, 0f);
        SlideX(vm, settingButtonViewTrans, 0f);
        // OnDisable parked the column at -150, so the state must go back to folded; a leftover -1
        // would make the next press fold a column that is already away.
        settingButtonTurn = 1;
        if (currentLevelTxt != null) currentLevelTxt.Value = "LEVEL: " + SavedLevel.ToString(CultureInfo.CurrentCulture);
        ShowSwitchPictures();
    }

    private static void SlideX(ViewManager? vm, RectTransform? rect, float x, float time = 0.5f)
    {
        if (vm is null || rect is null) return;
        // Starts from wherever the part stands now and keeps its height, so only x changes.
        // Without a view manager the part stays where it was.
        var from = rect.AnchoredPosition;
        vm.MoveRect(rect, from, new Vector2(x, from.Y), time);
    }

    private int SavedLevel => World.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 1);

    private void ShowSwitchPictures()
    {
        var sound = Sound;
        if (sound is null) return;
        // Exactly one picture of each pair is left active, chosen by the sound manager's own
        // state.
        Pair(soundOnButtonView, soundOffButtonView, sound.IsSoundOff());
        Pair(musicOnButtonView, musicOffButtonView, sound.IsMusicOff());
        Pair(vibrateOnButtonView, vibrateOffButtonView, sound.IsVibrateOff());
    }

    private static void Pair(GameObject? on, GameObject? off, bool isOff)
    {
        on?.SetActive(!isOff);
        off?.SetActive(isOff);
    }

    protected override void OnDisable()
    {
        SetX(gameNameTrans, -700f);
        SetX(currentLevelTxtTrans, -600f);
        foreach (var r in new[] { settingButtonViewTrans, soundButtonsTrans, musicButtonsTrans, vibrateButtonsTrans, privacyPolicy, paymentButton, ShareTra })
            SetX(r, -150f);
    }

    private static void SetX(RectTransform? rect, float x)
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        float money = Wallet.Read(World.Prefs);
        // NaN compares unequal to every number, so the first frame with a Money text always writes
        // it; after that only a changed balance builds a new string.
        if (Money != null && money != _shownMoney)
        {
            _shownMoney = money;
            Money.Value = "$" + money.ToString("F2", CultureInfo.CurrentCulture);
        }
        RefreshStrip(SavedLevel);
    }

    private void RefreshStrip(int level)
    {
        // The last digit picks the box within a block of five. Level 7 gives k = 1, so the labels
        // run from 7 - 1 = 6 to 10 with the second box current; level 10 gives k = 4 and the same
        // 6 to 10. A negative remainder leaves the strip as it was.
        int r = level % 10;
        if (r < 0) return;
        int k = r switch { 1 or 6 => 0, 2 or 7 => 1, 3 or 8 => 2, 4 or 9 => 3, _ => 4 };
        if (levelSlider != null) levelSlider.Value = k;
        // Must be compared before _shownLevel is overwritten on the next line. Only the label
        // texts depend on it; colours and scales are set again each frame.
        bool relabel = level != _shownLevel;
        _shownLevel = level;
        for (int i = 0; i < levelTexts.Length && i < 5; i++)
        {
            var label = levelTexts[i];
            if (label is null) continue;
            if (relabel) label.Value = (level - k + i).ToString(CultureInfo.InvariantCulture);
            var box = label.Transform.Parent?.GameObject;
            var image = box?.GetComponent<Image>();
            // Boxes up to and including the current one are red, and the current one alone is
            // enlarged to 1.2.
            if (image != null) image.Color = i <= k ? ReachedBox : BoxAhead;
            if (box != null) box.Transform.LocalScale = new Vector3(i == k ? 1.2f : 1f);
        }
    }

    public void SettingBtn()
    {
        // Flip first: the coroutine reads the new sign to choose its direction.
        settingButtonTurn = -settingButtonTurn;
        StartCoroutine(CRHandleSettingBtn());
    }

    public IEnumerator CRHandleSettingBtn()
    {
        var vm = ViewManager.Instance;
        vm?.PlayClickButtonSound();
        // Turn -1 brings the column in to x = 0, turn 1 sends it back to -150, the same place
        // OnDisable parks it.
        float x = settingButtonTurn == -1 ? 0f : -150f;
        foreach (var rect in new[] { soundButtonsTrans, musicButtonsTrans, vibrateButtonsTrans, privacyPolicy, paymentButton, ShareTra })
        {
            if (vm != null && rect != null)
            {
                var from = rect.AnchoredPosition;
                // Each slide runs as its own coroutine on the view manager, so they overlap: six
                // parts start 0.08 s apart, the last about 0.4 s in, and each takes 0.5 s. A
                // missing part still uses up its step.
                vm.StartCoroutine(vm.CRMovingRect(rect, from, new Vector2(x, from.Y), 0.5f));
            }
            yield return _columnStep;
        }
    }

    public void ToggleSound()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        var sound = Sound;
        if (sound is null) return;
        sound.ToggleSound();
        // The picture follows the state read back after the toggle, not an assumed flip.
        Pair(soundOnButtonView, soundOffButtonView, sound.IsSoundOff());
    }

    public void ToggleMusic()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        var sound = Sound;
        if (sound is null) return;
        sound.ToggleMusic();
        Pair(musicOnButtonView, musicOffButtonView, sound.IsMusicOff());
    }

    public void ToggleVibrate()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        var sound = Sound;
        if (sound is null) return;
        sound.ToggleVibrate();
        bool off = sound.IsVibrateOff();
        Pair(vibrateOnButtonView, vibrateOffButtonView, off);
        // Logged only when vibration has just been switched on.
        if (!off) World.Log.Info(vibrateButtonsTrans?.GameObject.Name ?? "vibrate buttons");
    }

    /// <summary>
    /// Requests the play scene as HomeManager's tap does; that tap ignores presses over the UI, so
    /// pressing this button does not also trigger it.
    /// </summary>
    public void PlayBtn()
    {
        var vm = ViewManager.Instance;
        vm?.PlayClickButtonSound();
        vm?.LoadScene(SceneNames.Ingame, 0.3f);
    }

    public void NativeShareBtn() => ViewManager.Instance?.PlayClickButtonSound();

    public void RateAppBtn() => ViewManager.Instance?.PlayClickButtonSound();

    public void CloseSettingViewBtn() => ViewManager.Instance?.PlayClickButtonSound();
}
