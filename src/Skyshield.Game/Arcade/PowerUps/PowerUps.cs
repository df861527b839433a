using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>The power-ups of a mission: their tokens for the chapter's world, their effects, their HUD line and the spawner.</summary>
public static class PowerUps
{
    /// <summary>
    /// Builds it all into a mission scene that already has its screens and launcher. The spawner
    /// runs while the HUD is up (<c>gm.MenuNumber == 1</c>) and follows <c>gm.CurrentWave</c>.
    /// </summary>
    public static PowerUpSpawner Add(Scene scene, MissionManager gm, Chapter chapter, SceneObject canvas)
    {
        SceneObject holder = scene.Create("PowerUps");
        var spawner = holder.AddComponent<PowerUpSpawner>();
        spawner.gm = gm;
        spawner.tokens = new SceneObject[PowerUpKinds.All.Length];
        foreach (PowerUpKind kind in PowerUpKinds.All)
            spawner.tokens[(int)kind] = Token(scene, kind, chapter.FlightDepths);
        spawner.flash = Flash(scene);

        // The slowed view: blue deep at the window's edges, under the HUD so its text stays clear;
        // it shows only while the HUD is up.
        UiImage tint = Image(canvas, "SlowTint", Sprites.Vignette, Anchors.Center, Vector2.Zero, Vector2.Zero, new Rgba(60, 130, 255, 115));
        tint.Stretch();
        tint.Enabled = false;
        tint.Object.Transform.SetAsFirstSibling();

        var slow = holder.CreateChild("SlowTime").AddComponent<SlowTime>();
        slow.tint = tint;
        var wide = holder.CreateChild("WideBlast").AddComponent<WideBlast>();
        var rapid = holder.CreateChild("RapidReload").AddComponent<RapidReload>();
        var shield = holder.CreateChild("Shield").AddComponent<ShieldDome>();
        shield.dome = Dome(scene);
        shield.danger = gm.HUD.FindChild("DangerRing")?.GetComponent<DangerMarker>();
        spawner.effects = new PowerUpEffect[] { slow, wide, rapid, shield };
        for (int k = 0; k < spawner.effects.Length; k++)
            (spawner.effects[k].kind, spawner.effects[k].gm) = (PowerUpKinds.All[k], gm);

        BuildHud(gm.HUD, spawner);
        return spawner;
    }

    /// <summary>A kind's token: a bright core in its colour inside a soft glow, with sparkles; a trigger that only bursts take.</summary>
    private static SceneObject Token(Scene scene, PowerUpKind kind, float[] depths)
    {
        Rgba colour = PowerUpKinds.Colour(kind);
        SceneObject token = scene.CreateTemplate("power-up " + PowerUpKinds.Name(kind));
        token.Tag = PowerUp.Tag;
        token.Layer = Layers.IgnoreRaycast;
        token.AddComponent<RigidBody>().IsKinematic = true;
        var trigger = token.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 4f;
        ShapeRenderer.Add(token, Shape.Sphere, new Vector3(3.6f), Rgba.Mix(colour, Rgba.White, 0.55f)).Unlit = true;
        SceneObject glow = Glow.Haze(token, "glow", Vector3.Zero, new Vector3(10f), colour, 3, 46);
        var sparkle = token.AddComponent<ParticleStream>();
        sparkle.Rate = 12f;
        sparkle.Look = new ParticleLook
        {
            Kind = ParticleKind.Spark, Speed = 3f, Spread = 2.5f, Drag = 1.5f, Life = 0.7f,
            StartSize = 0.7f, EndSize = 0.15f, StartColor = Rgba.Mix(colour, Rgba.White, 0.5f), EndColor = colour with { A = 0 },
        };
        var flight = token.AddComponent<PowerUp>();
        (flight.kind, flight.depths, flight.glow) = (kind, depths, glow.Transform);
        return token;
    }

    /// <summary>Where one is taken: a quick flash in the kind's colour (the spawner tints it) and a ring of sparks. Only seen.</summary>
    private static SceneObject Flash(Scene scene)
    {
        SceneObject fx = scene.CreateTemplate("power-up flash");
        var fire = fx.AddComponent<Fireball>();
        (fire.Duration, fire.StartRadius, fire.EndRadius, fire.RingSeconds, fire.ScreenFlash) = (0.5f, 2f, 12f, 0.35f, 0.12f);
        var sparks = fx.AddComponent<ParticleBurst>();
        sparks.Count = 28;
        sparks.Look = new ParticleLook
        {
            Kind = ParticleKind.Spark, Speed = 26f, Drag = 2f, Gravity = 6f, Life = 0.8f,
            StartSize = 0.8f, EndSize = 0.2f, StartColor = new Rgba(255, 255, 240), EndColor = new Rgba(200, 220, 255, 0),
        };
        fx.AddComponent<DestroyAfter>().Seconds = 1.5f;
        return fx;
    }

    /// <summary>The shield's dome, off until taken: a ball the missiles meet, with its see-through look.</summary>
    private static SceneObject Dome(Scene scene)
    {
        Rgba colour = PowerUpKinds.Colour(PowerUpKind.Shield);
        SceneObject dome = scene.Create("shield dome");
        dome.Tag = ShieldDome.DomeTag;
        dome.Layer = Layers.IgnoreRaycast;
        dome.AddComponent<SphereCollider>().Radius = 10f;
        var look = dome.AddComponent<ShieldGlow>();
        look.colour = colour;
        look.shell = ShapeRenderer.Add(dome.CreateChild("shell"), Shape.Sphere, new Vector3(20f), colour with { A = 40 });
        look.shell.Unlit = true;
        look.rim = ShapeRenderer.Add(dome.CreateChild("rim"), Shape.Sphere, new Vector3(21f), colour with { A = 20 });
        look.rim.Unlit = true;
        dome.SetActive(false);
        return dome;
    }

    /// <summary>Under the timer: a row a kind (icon, name, draining bar), and the token's own icon and name in the sky.</summary>
    private static void BuildHud(SceneObject hud, PowerUpSpawner spawner)
    {
        SceneObject line = Layer(hud, "PowerUpLine");
        var rows = line.AddComponent<PowerUpHud>();
        rows.effects = spawner.effects;
        rows.rows = new SceneObject[PowerUpKinds.All.Length];
        rows.bars = new UiSlider[PowerUpKinds.All.Length];
        foreach (PowerUpKind kind in PowerUpKinds.All)
        {
            Rgba colour = PowerUpKinds.Colour(kind);
            SceneObject row = line.CreateChild("PowerUpRow" + (int)kind);
            var panel = row.AddComponent<UiPanel>();
            panel.Place(Anchors.Top, new Vector2(0f, PowerUpHud.FirstRow), PowerUpHud.RowSize);
            panel.Background = Rgba.Transparent;
            Image(row, "PowerUpIcon" + (int)kind, PowerUpKinds.Icon(kind), Anchors.Left, new Vector2(14f, 0f), new Vector2(26f, 26f), colour);
            Label(row, "PowerUpName" + (int)kind, PowerUpKinds.Name(kind), Anchors.Left, new Vector2(104f, 0f), new Vector2(140f, 28f), 20f, TextAlign.Left)
                .Color = colour;
            UiSlider bar = Bar(row, "PowerUpBar" + (int)kind, Anchors.Right, new Vector2(-62f, 0f), new Vector2(110f, 10f), colour);
            bar.Value = 1f;
            rows.rows[(int)kind] = row;
            rows.bars[(int)kind] = bar;
            row.SetActive(false);
        }
        spawner.icon = Image(hud, "PowerUpToken", "", Anchors.TopLeft, Vector2.Zero, new Vector2(40f, 40f));
        spawner.icon.Enabled = false;
        spawner.caption = Label(hud, "PowerUpCaption", "", Anchors.TopLeft, Vector2.Zero, new Vector2(200f, 24f), 18f);
        spawner.caption.Enabled = false;
    }
}
