using System.Numerics;

namespace Skyshield.Engine.Input;

/// <summary>Told of each raw event an <see cref="InputState"/> queues, in the order they come.</summary>
public interface IInputListener
{
    void Pressed(int finger, Vector2 position);

    void Moved(int finger, Vector2 position);

    void Released(int finger, Vector2 position);

    void Canceled(int finger);

    void KeyPressed(Key key);

    void PadPressed(PadButton button);

    /// <summary>The stick as it will be read, already clamped.</summary>
    void StickSet(Vector2 stick);

    void PointerSet(Vector2 position);
}
