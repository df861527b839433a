using System.Globalization;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>Names its object after its instance number, says so in the log, and goes four seconds later.</summary>
public sealed class PrintMyId : Component
{
    protected override void OnFirstFrame()
    {
        string id = Object.InstanceId.ToString(CultureInfo.InvariantCulture);
        Host.Log.Write("Object Id: " + id);
        Object.Name = "Cube: " + id;
        Destroy(Object, 4f);
    }
}
