using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Sways its object (a camera) by the device's tilt within a small box, a tenth of the way each frame; a
/// finished tap switches its depth between <see cref="minPosZ"/> and <see cref="maxPosZ"/>.
/// </summary>
public class CameraMoveByDeviceRotation : Component
{
    public const float Smoothing = 0.1f;

    public float minPosX = -0.1f;
    public float maxPosX = 0.1f;
    public float minPosY = -0.1f;
    public float maxPosY = 0.1f;
    public float minPosZ = 25f;
    public float maxPosZ = 32f;
    public float currentPosZ;

    protected override void Start() => currentPosZ = minPosZ;

    protected override void Update()
    {
        var acc = Input.Acceleration;
        float a = MathF.Sin(acc.X * MathF.PI / 2f);
        float b = MathF.Sin(acc.Y * MathF.PI / 2f);
        var target = new Vector3(Lerp(minPosX, maxPosX, (a + 1f) / 2f), -Lerp(minPosY, maxPosY, (b + 1f) / 2f), currentPosZ);
        Transform.Position = Vector3.Lerp(Transform.Position, target, Smoothing);
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended)
            currentPosZ = currentPosZ == minPosZ ? maxPosZ : minPosZ;
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
