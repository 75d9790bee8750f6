using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>On the cue ball: passes its contacts to the controller, whose physics step moves it.</summary>
public sealed class CueBallScript : Behaviour
{
    MainScript mSC;

    public override void Awake() => mSC = MainScript.instance;

    public override void OnCollisionEnter(Collision collision) => (mSC ??= MainScript.instance)?.OnCueBallCollisionEnter(collision);

    public override void OnTriggerEnter(Collider other) => (mSC ??= MainScript.instance)?.OnCueBallTriggerEnter(other);
}
