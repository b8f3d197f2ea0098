using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using TapeToss.Engine.Tweening;
using TapeToss.Game.Audio;
using TapeToss.Game.Skins;

namespace TapeToss.Game.Flow;

// After a win: the victory presentation, the unlock-progression screen with its fill and its three buttons, and the
// victory screen. The report gets `skin` events (equip, skip) here.
public sealed partial class FlowManager
{
    /// <summary>The key of <see cref="LastSkinUnlockLevelIndex"/> in the preferences store.</summary>
    public const string LastSkinUnlockLevelIndexKey = "LastSkinUnlockLevelIndex";

    private bool willShowUnlockScreen;
    private float unlockStartFillRate;
    private float unlockEndFillRate;
    private TapeRepresentation? tr;
    private bool willUnlockSkin;

    private readonly Action<string> onReward;
    private Tween fillTween;
    private int shownPercent = -1;

    /// <summary>
    /// The level index after the last win that added an unlock step: a level won below it (a replay) shows the bar
    /// without adding one. 0 when never stored; every write is saved (at a level end, with the step's other writes).
    /// </summary>
    public static int LastSkinUnlockLevelIndex
    {
        get => Preferences.GetInt(LastSkinUnlockLevelIndexKey, 0);
        set
        {
            Preferences.SetInt(LastSkinUnlockLevelIndexKey, value);
            Preferences.Save();
        }
    }

    /// <summary>Whether the victory presentation opens the unlock screen (prepared at the win).</summary>
    public bool WillShowUnlockScreen => willShowUnlockScreen;

    /// <summary>Fill at the start of the unlock animation, 0..1.</summary>
    public float UnlockStartFillRate => unlockStartFillRate;

    /// <summary>Fill at its end, 0..1.</summary>
    public float UnlockEndFillRate => unlockEndFillRate;

    /// <summary>Whether the fill ends on a full bar.</summary>
    public bool WillUnlockSkin => willUnlockSkin;

    /// <summary>The offered skin's display model on the unlock screen, while it is up.</summary>
    public TapeRepresentation? ShownRepresentation => tr is { Exists: true } ? tr : null;

    // The victory transition's level-end values, then our unlock step: on every win outside edit mode, when a skin is
    // on offer and there is a screen to show it, one step is added per level index won for the first time.
    private void PrepareLevelEnd()
    {
        willShowUnlockScreen = false;
        unlockStartFillRate = 0f;
        unlockEndFillRate = 0f;
        tr = null;
        willUnlockSkin = false;

        // A replay adds no unlock step: replaying a level never earns a skin.
        if (IsEditMode || replayOf is not null || activeUIUnlockProgression is not { } screen || SkinManager.I!.GetNextSkinToUnlock() is not { } rec)
        {
            return;
        }
        var bar = UnlockProgress.ForWin(rec.skinData.stepsToUnlock, rec.StepsCompleted, LevelManager.CurrentLevelIndex, LastSkinUnlockLevelIndex);
        if (bar.AddsStep)
        {
            rec.StepsCompleted = bar.StepsCompleted;
            LastSkinUnlockLevelIndex = bar.LastUnlockLevelIndex;
        }
        unlockStartFillRate = bar.StartFill;
        unlockEndFillRate = bar.EndFill;
        willUnlockSkin = bar.Unlocks;
        willShowUnlockScreen = true;
        if (rec.skinData.representationPrefab is { } model && screen.tapeRepresentationAnchor is { } anchor)
        {
            tr = Templates.Instantiate(model, Vector3.Zero, Quaternion.Identity, anchor.Transform);
            tr.SetMaskFill(unlockStartFillRate);
        }
    }

    private void VictoryPresentation()
    {
        TolvanSDK.Monetization.ShowInterstitial("", false);
        HapticFeedback.Play(HapticType.Success);
        SoundSystem.Play(SoundNames.Victory);
        SetScreen(gameplayScreen, false);
        if (willShowUnlockScreen && activeUIUnlockProgression is { Exists: true })
        {
            EnterUnlockStep(activeUIUnlockProgression);
        }
        else
        {
            ShowVictoryScreen();
        }
    }

    // The screen comes up with no button; the fill runs from the start to the end rate, and at its end the screen's
    // animator shows equip and skip for a full bar, next otherwise.
    private void EnterUnlockStep(UIUnlockProgressionScreen screen)
    {
        SetScreen(screen.SceneObject, true);
        shownPercent = -1;
        ShowFill(unlockStartFillRate);
        fillTween = Tweens.Value(unlockStartFillRate, unlockEndFillRate, screen.unlockMaskAnimationDuration, ShowFill, owner: this)
            .OnComplete(FillDone);
    }

    private void ShowFill(float x)
    {
        tr?.SetMaskFill(x);
        int percent = (int)MathF.Ceiling(x * 100f);
        if (percent != shownPercent && activeUIUnlockProgression?.unlockPercentageText is { } label)
        {
            shownPercent = percent;
            label.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void FillDone() =>
        activeUIUnlockProgression?.unlockScreenAnimator?.SetTrigger(willUnlockSkin ? UIUnlockProgressionScreen.FullTrigger : UIUnlockProgressionScreen.NotFullTrigger);

    /// <summary>Switches the in-play screens off and the victory screen on.</summary>
    public void ShowVictoryScreen()
    {
        SetScreen(gameplayControlsScreen, false);
        SetScreen(gameplayScreen, false);
        SetScreen(victoryScreen, true);
    }

    /// <summary>
    /// The unlock screen's equip button: with rewarded videos on for the player's group, shows one (the skin comes with
    /// the reward) or, when none is ready, an interstitial in its place and the skin at once; otherwise the skin at once.
    /// </summary>
    public void PressedEquip()
    {
        if (IsEditMode)
        {
            // No catalogue to work on: just go on to the victory screen.
            CloseUnlockScreen();
            ShowVictoryScreen();
            return;
        }
        if (TolvanSDK.ActiveTestGroupSettings is { isRewardedVideoEnabled: true })
        {
            if (TolvanSDK.Monetization.IsRewardedVideoAvailable)
            {
                TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
                // Set, not added: pressing again after a video closed without reward never holds the handler twice.
                TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(onReward);
                return;
            }
            TolvanSDK.Monetization.ShowInterstitial("replaceRewarded", true);
        }
        UnlockAndEquipNextSkin();
    }

    /// <summary>The unlock screen's skip button: the offered skin goes to the back of the rotation.</summary>
    public void PressedSkip()
    {
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);
        CloseUnlockScreen();
        // The skip's writes are one save: a kill keeps all or none.
        using (Preferences.BeginBatch())
        {
            if (!IsEditMode && SkinManager.I!.GetNextSkinToUnlock() is { } offered)
            {
                offered.StepsCompleted = 0;
                SkinUnlockData again = SkinManager.I.GetNextSkinToUnlock()!;
                again.TimesUnlocked = SkinManager.I.getMaxTimesUnlocked();
                if (Report.Enabled)
                {
                    Report.Emit(ReportEvents.Skin, ("action", "skip"), ("skin", offered.skinData.skinId));
                }
            }
        }
        ShowVictoryScreen();
    }

    /// <summary>The unlock screen's continue button: no record changes.</summary>
    public void PressedNext()
    {
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);
        CloseUnlockScreen();
        ShowVictoryScreen();
    }

    private void TolvanSDK_OnRewardedVideoSuccess(string s)
    {
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);
        if (Exists)
        {
            UnlockAndEquipNextSkin();
        }
    }

    private void UnlockAndEquipNextSkin()
    {
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);
        CloseUnlockScreen();
        SkinData? equipped = null;
        // The unlock's writes are one save: a kill never leaves the bar reset without the skin given.
        using (Preferences.BeginBatch())
        {
            if (SkinManager.I is { } manager && manager.GetNextSkinToUnlock() is { } next)
            {
                next.StepsCompleted = 0;
                next.TimesUnlocked += 1;
                SkinUnlockData? previous = manager.GetEquippedSkinUnlockData();
                if (previous is not null)
                {
                    previous.TimesUnlocked = manager.getMaxTimesUnlocked();
                }
                manager.EquippedSkin = next.skinData;
                if (Report.Enabled)
                {
                    Report.Emit(ReportEvents.Skin, ("action", "equip"), ("skin", next.skinData.skinId), ("previous", previous?.skinData.skinId));
                }
                equipped = next.skinData;
            }
        }
        ShowVictoryScreen();
        // The new skin's moment comes over the victory screen, after the unlock's own steps.
        if (equipped is not null && newTapeMoment is { Exists: true } moment)
        {
            moment.Show(equipped);
        }
    }

    // The unlock screen goes off and the display model made for it goes with it.
    private void CloseUnlockScreen()
    {
        fillTween.Kill();
        if (activeUIUnlockProgression is { Exists: true } screen)
        {
            SetScreen(screen.SceneObject, false);
        }
        if (tr is { Exists: true })
        {
            SceneObject.Destroy(tr.SceneObject);
        }
        tr = null;
    }
}
