using System.Numerics;
using Pounce.Host;
using Pounce.Host.Platform;

namespace Pounce.Game.Player;

/// <summary>
/// The dotted preview of a jump: a fixed row of dots along the flight the cat would take if let
/// go now, one <see cref="dotSpacing"/> of flight time apart, shrinking towards the end. The dots
/// are made once and only moved afterwards; they live under this object's first child, which is
/// switched on and off to show and hide them.
/// </summary>
public sealed class Trajectory : Component
{
    public int maxDots;
    public GameObject dotPrefab = null!;
    public GameObject dotsParent = null!;
    public float dotSpacing;
    public float dotMinScale;
    public float dotMaxScale;
    private GameObject[] dotList = Array.Empty<GameObject>();
    private Vector2 pos;
    public float timeStamp;
    public PlayerController playerController = null!;

    /// <summary>The dots in flight order.</summary>
    public IReadOnlyList<GameObject> Dots => dotList;

    protected override void OnCreated()
    {
        if (GameObject.Children.Count > 0) dotsParent = GameObject.Children[0];
    }

    protected override void OnStart()
    {
        if (dotsParent == null || dotPrefab == null || playerController == null)
        {
            Host.Log.Error($"{GameObject.Path}: Trajectory needs a first child for the dots, a dotPrefab and a playerController; the preview is switched off");
            Enabled = false;
            maxDots = 0;
            return;
        }
        HideDots();
        PrepareDots();
    }

    public void ShowDots() => dotsParent?.SetActive(true);

    public void HideDots() => dotsParent?.SetActive(false);

    public void PrepareDots()
    {
        dotList = new GameObject[Math.Max(0, maxDots)];
        dotPrefab.LocalScale = Vector3.One * dotMaxScale;
        if (maxDots < 1) return;

        var step = dotMaxScale / maxDots;
        var scale = dotMaxScale;
        for (var i = 0; i < maxDots; i++)
        {
            var dot = Host.Objects.Instantiate(dotPrefab);
            dotList[i] = dot;
            dot.SetParent(dotsParent, keepWorldPosition: true);
            dot.LocalScale = Vector3.One * scale;
            // Tested before shrinking, so the last scales may sit one step under the minimum.
            if (scale > dotMinScale) scale -= step;
        }
    }

    public void UpdateDots(Vector3 playerPos, Vector2 appliedForceVector)
    {
        timeStamp = dotSpacing;
        if (maxDots < 1 || dotList.Length < maxDots) return;

        var m = playerController.playerMass;
        var g = Host.Physics.Gravity.Length();
        var s = playerController.upGravityScale;
        for (var i = 0; i < maxDots; i++)
        {
            var t = timeStamp;
            var y = playerPos.Y + (appliedForceVector.Y / m) * t + ((t * (g * t)) * s) * (-0.5f);
            var x = playerPos.X + (appliedForceVector.X / m) * t;
            pos = new Vector2(x, y);
            dotList[i].Position = new Vector3(pos.X, pos.Y, 0);
            timeStamp += dotSpacing;
        }
    }
}
