using System.Globalization;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>On each pocket volume: an object ball that drops in is reported to the controller by its number;
/// the sound-only volume just plays the drop.</summary>
public sealed class HolesTrigger : Behaviour
{
    MainScript mSC;
    /// <summary>Set on the "holesSoundTrigger" volumes.</summary>
    public bool onlyForSound;

    public override void Awake() => mSC = GameObject.Find(MainScript.MSN)?.GetComponent<MainScript>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ballTag")) return;
        mSC ??= GameObject.Find(MainScript.MSN)?.GetComponent<MainScript>();
        if (mSC == null) return;
        if (onlyForSound) mSC.HolesSoundTriggerOnEnter();
        else if (int.TryParse(other.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= MainScript.T_SB_COUNT)
            mSC.HolesTriggerOnEnter(n);
    }
}
