using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>One object ball: its scene object and parts, and where it sits in the rack.</summary>
public sealed class Ball
{
    /// <summary>The ball's object; active means on the table and simulated.</summary>
    public GameObject gObj;
    public Transform trans;
    public Rigidbody rb;
    /// <summary>The child "in", the visual that rolls.</summary>
    public Transform inTrans;
    /// <summary>World position of the ball's rack marker, read once at start-up.</summary>
    public Vector3 startPos;

    public Ball(GameObject gObj, Transform trans, Rigidbody rb, Transform inTrans, Vector3 startPos)
    {
        this.gObj = gObj;
        this.trans = trans;
        this.rb = rb;
        this.inTrans = inTrans;
        this.startPos = startPos;
    }
}
