using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>On the cue ball: passes its contacts to the controller, whose physics step moves it.</summary>
public sealed class CueBallScript : Behaviour
{
    MainScript mSC;

    public override void Awake() => mSC = MainScript.Of(Engine);

    public override void OnCollisionEnter(Collision collision) => (mSC ??= MainScript.Of(Engine))?.OnCueBallCollisionEnter(collision);

    public override void OnTriggerEnter(Collider other) => (mSC ??= MainScript.Of(Engine))?.OnCueBallTriggerEnter(other);
}
