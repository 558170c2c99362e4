using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Tilt parallax on the physics step: its object moves a fifth of the way each step towards where it woke plus the device's tilt times <see cref="moveRate"/>.</summary>
public class MoveWithAcc : Component
{
    public bool isUI;
    public float moveRate = 1f;

    public Transform? myTransform;
    public RectTransform? myRectTransform;
    public Vector3 myPos;
    public Vector2 myAnchoredPos;
    public Vector3 oPos;
    public Vector2 oAnchoredPos;

    protected override void Awake()
    {
        myTransform = Transform;
        if (isUI)
        {
            myRectTransform = GetComponent<RectTransform>();
            if (myRectTransform is not null) oAnchoredPos = myRectTransform.AnchoredPosition;
        }
        else oPos = myTransform.LocalPosition;
    }

    protected override void FixedUpdate()
    {
        var acc = Input.Acceleration;
        if (isUI)
        {
            if (myRectTransform is null) return;
            myAnchoredPos = oAnchoredPos + new Vector2(acc.X, acc.Y) * moveRate;
            myRectTransform.AnchoredPosition = Vector2.Lerp(myRectTransform.AnchoredPosition, myAnchoredPos, ZNAMoveWithAcc.Smoothing);
            return;
        }
        myPos = oPos + new Vector3(acc.X, acc.Y, 0f) * moveRate;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, myPos, ZNAMoveWithAcc.Smoothing);
    }
}
