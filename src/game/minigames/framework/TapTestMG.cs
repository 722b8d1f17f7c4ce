using System.Collections;
using System.Globalization;

namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.UI;

/// <summary>
/// The framework's own test mini-game: tap the big button enough times to win, or press the
/// other one to lose. A lost run reports the taps so far as its checkpoint, so a retry goes on
/// from there. Bind <see cref="Tap"/> and <see cref="Lose"/> to the buttons.
/// </summary>
public class TapTestMG : MiniGame
{
    public int tapsToWin = 3;
    /// <summary>Shows the taps so far, as "1 / 3".</summary>
    public TextLabel? counter;
    public AudioClip? tapSound;
    public AudioClip? winSound;
    public AudioClip? loseSound;

    protected int _taps;
    protected bool _ended;
    string _shown = "";

    public int taps => _taps;

    public override IEnumerator OnExecute()
    {
        _taps = Math.Clamp(GetProgressParameter(), 0, Math.Max(0, tapsToWin - 1));
        _ended = false;
        ShowCount();
        yield return base.OnExecute();
    }

    /// <summary>One tap; the last one wins.</summary>
    public void Tap()
    {
        if (!_running || _ended) return;
        _taps++;
        ShowCount();
        if (_taps >= tapsToWin)
        {
            _ended = true;
            PlaySound(winSound);
            Vibration(StockVibration.Success);
            End(_taps, MiniGameResult.LevelResult.Succeed, _taps, "", 0);
            return;
        }
        PlaySound(tapSound);
        Vibration(StockVibration.LightImpact);
    }

    /// <summary>Gives the round away; a retry starts at the taps made so far.</summary>
    public void Lose()
    {
        if (!_running || _ended) return;
        _ended = true;
        PlaySound(loseSound);
        Vibration(StockVibration.Failure);
        End(_taps, MiniGameResult.LevelResult.Fail, _taps, "", _taps);
    }

    void ShowCount()
    {
        if (counter == null) return;
        var text = _taps.ToString(CultureInfo.InvariantCulture) + " / " + tapsToWin.ToString(CultureInfo.InvariantCulture);
        if (text != _shown) counter.text = _shown = text;
    }
}
