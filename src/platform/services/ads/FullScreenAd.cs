using System.Numerics;

namespace Platform.Services;

using Platform.Core;
using Platform.Diagnostics;

public enum FullScreenAdKind
{
    Interstitial = 0,
    Rewarded = 1,
}

/// <summary>A rectangle on the logical screen, origin at the bottom-left corner, y up (as <see cref="Input"/>).</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// An ad on screen, over everything else: what a draw pass shows and what the player closes.
/// An interstitial can be closed once its count-down has run out; a rewarded ad can be closed
/// at any time and grants its reward once it has been watched long enough.
/// </summary>
public sealed class FullScreenAd
{
    public const float CloseButtonSize = 64f;
    public const float CloseButtonMargin = 24f;

    readonly Action<FullScreenAd>? _onReward;
    readonly Action<FullScreenAd> _onClosed;
    int _shownSecond = int.MinValue;
    bool _rewardShown;

    internal FullScreenAd(FullScreenAdKind kind, string adUnitId, bool testAd, float closeAfter, float rewardAfter,
                          Action<FullScreenAd>? onReward, Action<FullScreenAd> onClosed)
    {
        this.kind = kind;
        this.adUnitId = adUnitId;
        this.testAd = testAd;
        this.closeAfter = kind == FullScreenAdKind.Interstitial ? closeAfter : 0f;
        this.rewardAfter = rewardAfter;
        _onReward = onReward;
        _onClosed = onClosed;
        title = (testAd ? "Test Ad" : "Advertisement") + (kind == FullScreenAdKind.Rewarded ? " · Rewarded" : "");
        body = kind == FullScreenAdKind.Rewarded
            ? "Watch to the end to earn your reward."
            : "A short break.\nThe game goes on when you close this.";
        UpdateStatus();
    }

    public FullScreenAdKind kind { get; }
    public string adUnitId { get; }
    /// <summary>Loaded from a test ad unit.</summary>
    public bool testAd { get; }
    public string title { get; }
    public string body { get; }
    /// <summary>The count-down or reward line under the body; changes once a second.</summary>
    public string status { get; private set; } = "";
    /// <summary>Real seconds on screen.</summary>
    public float elapsed { get; private set; }
    public float closeAfter { get; }
    public float rewardAfter { get; }
    public bool rewardGranted { get; private set; }
    public bool isOpen { get; private set; } = true;
    public bool canClose => isOpen && elapsed >= closeAfter;
    /// <summary>Where the close button is, for the screen size of this frame.</summary>
    public ScreenRect closeButton { get; private set; }
    /// <summary>The pointer went down on the close button and is still held.</summary>
    public bool closePressed { get; internal set; }

    /// <summary>Closes the ad if its close button is available; true when it closed.</summary>
    public bool Close()
    {
        if (!canClose) return false;
        End();
        return true;
    }

    internal void End()
    {
        if (!isOpen) return;
        isOpen = false;
        closePressed = false;
        Log.Info($"{(kind == FullScreenAdKind.Rewarded ? "rewarded ad" : "interstitial")} closed after {elapsed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s on screen");
        _onClosed(this);
    }

    internal void Advance(float realDelta, int screenWidth, int screenHeight)
    {
        if (!isOpen) return;
        elapsed += realDelta;
        closeButton = new ScreenRect(screenWidth - CloseButtonMargin - CloseButtonSize, screenHeight - CloseButtonMargin - CloseButtonSize,
                                     CloseButtonSize, CloseButtonSize);
        if (kind == FullScreenAdKind.Rewarded && !rewardGranted && elapsed >= rewardAfter)
        {
            rewardGranted = true;
            _onReward?.Invoke(this);
        }
        UpdateStatus();
    }

    void UpdateStatus()
    {
        if (kind == FullScreenAdKind.Rewarded)
        {
            if (rewardGranted)
            {
                if (!_rewardShown) status = "Reward earned! Close the ad to collect it.";
                _rewardShown = true;
                return;
            }
            int left = (int)MathF.Ceiling(rewardAfter - elapsed);
            if (left == _shownSecond) return;
            _shownSecond = left;
            status = $"Reward in {left} s";
            return;
        }
        int wait = (int)MathF.Ceiling(closeAfter - elapsed);
        if (wait <= 0)
        {
            if (_shownSecond != 0) status = "You can close the ad now.";
            _shownSecond = 0;
            return;
        }
        if (wait == _shownSecond) return;
        _shownSecond = wait;
        status = $"Close in {wait} s";
    }
}

/// <summary>
/// Shows full-screen ads over the game and lets the pointer close them. A draw pass reads
/// <see cref="current"/>; everything else here runs on the main loop, before the game's hooks.
/// </summary>
public sealed class FullScreenAds : EngineSystem
{
    float _timeout = 120f;

    public override int order => -500;

    /// <summary>The ad on screen in the running engine, or null.</summary>
    public static FullScreenAd? current => Engine.Current?.FindSystem<FullScreenAds>()?.showing;

    public FullScreenAd? showing { get; private set; }

    internal void Present(FullScreenAd ad, float timeoutSeconds)
    {
        showing?.End();
        showing = ad;
        _timeout = timeoutSeconds;
        ad.Advance(0, engine.input.screenWidth, engine.input.screenHeight);
    }

    protected internal override void PhysicsStep(float deltaTime)
    {
        var ad = showing;
        if (ad == null) return;
        if (!ad.isOpen) { showing = null; return; }
        var input = engine.input;
        ad.Advance(engine.clock.unscaledDeltaTime, input.screenWidth, input.screenHeight);
        if (!ad.isOpen) { showing = null; return; }

        // The back key closes an ad once its close button shows, as on a phone; the game under the
        // ad never sees it while the ad is up.
        if (input.backPressed)
        {
            input.ConsumeBack();
            if (ad.Close()) { input.ConsumeAll(); showing = null; return; }
        }
        if (input.pointerDown) ad.closePressed = ad.canClose && ad.closeButton.Contains(input.pointerPosition);
        if (input.pointerUp)
        {
            bool hit = ad.closePressed && ad.closeButton.Contains(input.pointerPosition);
            ad.closePressed = false;
            if (hit) ad.Close();
        }
        else if (ad.closePressed && !input.pointerHeld) ad.closePressed = false;

        if (ad.isOpen && ad.elapsed >= _timeout)
        {
            Log.Warning($"the ad was left open for {_timeout:0} s; closing it");
            ad.End();
        }
        // The ad covers the game: nothing touched or typed on it reaches the game under it.
        input.ConsumeAll();
        if (!ad.isOpen) showing = null;
    }

    protected internal override void Shutdown() => showing = null;
}
