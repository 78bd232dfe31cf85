using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Level;

/// <summary>
/// An area that hands the view to <see cref="cameraToSwitch"/> when the cat enters it, and keeps
/// asserting that while the cat stays. With no active virtual camera to hand over from, nothing
/// happens.
/// </summary>
public sealed class CameraManager : Component
{
    public GameObject? activeCamera;
    public GameObject cameraToSwitch = null!;

    protected override void OnStart() => activeCamera = Host.VirtualCameras.Active?.GameObject;

    protected override void OnTriggerEnter(Collider other) => Take(other);

    protected override void OnTriggerStay(Collider other) => Take(other);

    private void Take(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        activeCamera = Host.VirtualCameras.Active?.GameObject;
        SwitchToNextCamera();
    }

    public void SwitchToNextCamera()
    {
        if (activeCamera == null || cameraToSwitch == null) return;
        if (activeCamera == cameraToSwitch) return;
        cameraToSwitch.SetActive(true);
        activeCamera.SetActive(false);
    }
}
