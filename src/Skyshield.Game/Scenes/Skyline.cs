using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The pieces of a city at dusk that the menu's backdrop and the first chapter share: dark blocks,
/// their lit windows and the lamps along a harbour; the other worlds light their windows here too.
/// </summary>
public static class Skyline
{
    /// <summary>Width of one window's bay and height of one floor, in world units.</summary>
    public const float Bay = 3.2f;
    public const float Floor = 3.6f;

    // Warm lamplight in a few tints, so neighbouring blocks do not look printed from one sheet.
    private static readonly Rgba[] Lamplight = { new(255, 206, 128), new(255, 186, 104), new(255, 222, 160), new(250, 170, 90) };

    public static readonly Rgba Lamp = new(255, 214, 150);

    /// <summary>
    /// The dice a skyline's windows draw from, apart from those that place its blocks, so that
    /// dressing the blocks never moves them.
    /// </summary>
    public static Random Lights(int seed) => new(seed ^ 0x5EED);

    /// <summary>A block's wall: dark against the glow of the horizon, the nearest rows darkest. One draw.</summary>
    public static Rgba BlockShade(Random random, int row)
    {
        byte shade = (byte)(30 + random.Next(26) + row * 8);
        return new Rgba(shade, (byte)(shade + 8), (byte)(shade + 30));
    }

    /// <summary>
    /// Windows on every upright face of a block of the given size: most blocks keep some lit,
    /// some hardly any, and now and then a whole floor is out.
    /// </summary>
    public static Facade Windows(Vector3 size, Random lights)
    {
        var windows = new Facade
        {
            Floors = Math.Clamp((int)(size.Y / Floor), 1, Facade.MaxFloors),
            Columns = Math.Clamp((int)MathF.Round(size.X / Bay), 1, Facade.MaxColumns),
            EndColumns = Math.Clamp((int)MathF.Round(size.Z / Bay), 1, Facade.MaxColumns),
            Lit = Lamplight[lights.Next(Lamplight.Length)],
        };
        float share = 0.25f + lights.NextSingle() * 0.5f;
        for (int floor = 0; floor < windows.Floors; floor++)
        {
            bool dark = lights.Next(6) == 0;
            for (int c = 0; c < windows.Columns; c++)
                windows.SetLit(floor, c, end: false, !dark && lights.NextSingle() < share);
            for (int c = 0; c < windows.EndColumns; c++)
                windows.SetLit(floor, c, end: true, !dark && lights.NextSingle() < share);
        }
        return windows;
    }

    /// <summary>Windows with every pane lit.</summary>
    public static Facade AllLit(int floors, int columns, int endColumns, Rgba lit, float paneWidth, float paneHeight)
    {
        var windows = new Facade { Floors = floors, Columns = columns, EndColumns = endColumns, Lit = lit, PaneWidth = paneWidth, PaneHeight = paneHeight };
        for (int f = 0; f < floors; f++)
        {
            for (int c = 0; c < columns; c++)
                windows.SetLit(f, c, end: false, true);
            for (int c = 0; c < endColumns; c++)
                windows.SetLit(f, c, end: true, true);
        }
        return windows;
    }

    /// <summary>A box block with its windows; returns its wall.</summary>
    public static ShapeRenderer Block(SceneObject block, Vector3 size, Rgba wall, Random lights)
    {
        ShapeRenderer shape = ShapeRenderer.Add(block, Shape.Box, size, wall);
        shape.Windows = Windows(size, lights);
        return shape;
    }

    /// <summary>A row of lamps along a quay, from <paramref name="first"/> every <paramref name="spacing"/> units in x.</summary>
    public static SceneObject[] HarbourLamps(SceneObject parent, Vector3 first, float spacing, int count, float size)
    {
        var lamps = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            lamps[i] = parent.CreateChild("lamp", first + new Vector3(i * spacing, 0f, 0f));
            ShapeRenderer.Add(lamps[i], Shape.Sphere, new Vector3(size), Lamp).Unlit = true;
        }
        return lamps;
    }
}
