using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Player;

/// <summary>
/// Shakes the main camera around its rest position while shake time is left. Impacts write
/// shakeDuration; a new write restarts the shake, shakes never add up.
/// </summary>
public sealed class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 1.7f;
    public float decreaseFactor = 1.0f;

    private Vector3 originalPos;

    // The player's shake setting, read once the camera is in a scene.
    private float amountScale = 1f;

    protected override void OnCreated()
    {
        camTransform ??= Transform;
        amountScale = DisplaySettings.ShakeScale(DisplaySettings.Shake(Host));
    }

    protected override void OnEnabled()
    {
        // Taken on every enable, so wherever the camera stands then is where it settles.
        if (camTransform is not null)
            originalPos = camTransform.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (camTransform is null || !camTransform.Object.IsAlive())
            return;
        if (shakeDuration > 0f)
        {
            // Drawn afresh around the rest position each frame, so the camera never wanders off.
            camTransform.LocalPosition = originalPos + Host.Random.InsideUnitSphere() * (shakeAmount * amountScale);
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform.LocalPosition = originalPos;
        }
    }
}
