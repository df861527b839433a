using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Rendering;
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

    // Dice of its own: a look the player can tone down must not move the game's shared draws.
    private SeededDice dice;

    // The camera on the shaken transform, told how far it is thrown so that taps aim steady.
    private Camera? lens;
    private Transform? lensOf;

    protected override void OnCreated()
    {
        camTransform ??= Transform;
        amountScale = DisplaySettings.ShakeScale(DisplaySettings.Shake(Host));
        dice = new SeededDice(Host.Random.Seed);
    }

    protected override void OnEnabled()
    {
        // Taken on every enable, so wherever the camera stands then is where it settles.
        if (camTransform is not null)
            originalPos = camTransform.LocalPosition;
    }

    protected override void OnDisabled()
    {
        if (Lens() is { } camera)
            camera.Shake = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (camTransform is null || !camTransform.Object.IsAlive())
            return;
        if (shakeDuration > 0f)
        {
            // Drawn afresh around the rest position each frame, so the camera never wanders off.
            camTransform.LocalPosition = originalPos + dice.InsideUnitSphere() * (shakeAmount * amountScale);
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform.LocalPosition = originalPos;
        }
        if (Lens() is { } camera)
        {
            Vector3 rest = camTransform.Parent?.TransformPoint(originalPos) ?? originalPos;
            camera.Shake = camTransform.Position - rest;
        }
    }

    private Camera? Lens()
    {
        if (!ReferenceEquals(lensOf, camTransform))
        {
            lensOf = camTransform;
            lens = camTransform?.Object.GetComponent<Camera>();
        }
        return lens.IsAlive() ? lens : null;
    }
}
