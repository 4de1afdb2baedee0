using System.Globalization;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using NVector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// The developer's collider overlay (F3 with --developer), drawn over the world and under the
/// interface: the outline of every collider as the physics world holds it, coloured by what it
/// is; the character's foot rays (white) and moving-floor probes (peach); its velocity (lilac, the
/// way it goes in a tenth of a second); and a corner panel with its velocity and state flags. The
/// frame drawer asks for it only while it is shown.
/// </summary>
internal sealed class ColliderOverlay(TextureCache textures, FontBook fonts)
{
    /// <summary>Where the panel sits on the virtual screen: at the top, between the inventory and the score.</summary>
    public static readonly Rectangle PanelBox = new(192, 4, 232, 28);

    private const float PanelFontSize = 8;
    private const int CircleSides = 16;

    public static readonly XnaColor GroundColour = new(0, 255, 0);
    public static readonly XnaColor ClimbingColour = new(255, 255, 0);
    public static readonly XnaColor RopeColour = new(255, 140, 0);
    public static readonly XnaColor SliderColour = new(0, 255, 255);
    public static readonly XnaColor HazardColour = new(255, 0, 0);
    public static readonly XnaColor EnemyColour = new(255, 0, 255);
    public static readonly XnaColor PickupColour = new(255, 128, 192);
    public static readonly XnaColor TriggerColour = new(80, 160, 255);
    public static readonly XnaColor CharacterColour = new(255, 255, 255);
    public static readonly XnaColor OtherColour = new(160, 160, 160);
    public static readonly XnaColor FootRayColour = new(255, 255, 255);
    public static readonly XnaColor FloorProbeColour = new(255, 200, 150);
    public static readonly XnaColor VelocityColour = new(190, 150, 255);

    private readonly List<(NVector2 From, NVector2 To)> edges = new();
    private readonly List<(NVector2 Centre, float Radius)> circles = new();

    /// <summary>The colour of a collider's outline: its layer first, then whether it is a trigger.</summary>
    public static XnaColor ColourOf(Collider collider) => collider.Layer switch
    {
        GameLayers.Ground => GroundColour,
        GameLayers.Climbing => ClimbingColour,
        GameLayers.ClimbingRope => RopeColour,
        GameLayers.Slider => SliderColour,
        GameLayers.Hazard => HazardColour,
        GameLayers.Enemy => EnemyColour,
        Layers.IgnoreRays or GameLayers.Pickup => PickupColour,
        GameLayers.Player or GameLayers.PlayerImmortal => CharacterColour,
        _ => collider.IsTrigger ? TriggerColour : OtherColour,
    };

    /// <summary>Draws the overlay into a batch that is drawing the virtual screen.</summary>
    public void Draw(SpriteBatch batch, Runtime runtime, Func<float, float, Vector2> toScreen, float pixelsPerUnit)
    {
        foreach (var collider in runtime.FindComponents<Collider>())
        {
            if (!collider.IsActiveAndEnabled) continue;
            edges.Clear();
            circles.Clear();
            collider.GetWorldShape(edges, circles);
            var colour = ColourOf(collider);
            foreach (var (from, to) in edges) Line(batch, toScreen(from.X, from.Y), toScreen(to.X, to.Y), colour);
            foreach (var (centre, radius) in circles) Circle(batch, toScreen(centre.X, centre.Y), radius * pixelsPerUnit, colour);
        }
        if (runtime.FindComponent<Player.Player>() is { } player && player.GetComponent<Collider>() is { } body)
            DrawCharacter(batch, player, body, toScreen);
    }

    private void DrawCharacter(SpriteBatch batch, Player.Player player, Collider body, Func<float, float, Vector2> toScreen)
    {
        var b = body.Bounds;
        // The probes first: the foot rays cover their lower halves.
        var probeTop = b.Min.Y + Player.Player.FloorProbeInset;
        var probeBottom = probeTop - Player.Player.FloorProbeLength;
        var rayBottom = b.Min.Y - Player.Player.GroundRayLength;
        foreach (var x in (ReadOnlySpan<float>)[b.Min.X, b.Max.X])
        {
            Line(batch, toScreen(x, probeTop), toScreen(x, probeBottom), FloorProbeColour);
            Line(batch, toScreen(x, b.Min.Y), toScreen(x, rayBottom), FootRayColour);
        }
        var velocity = player.GetComponent<Rigidbody>()?.Velocity ?? NVector2.Zero;
        var centre = b.Center;
        Line(batch, toScreen(centre.X, centre.Y), toScreen(centre.X + velocity.X * 0.1f, centre.Y + velocity.Y * 0.1f), VelocityColour);

        batch.Draw(textures.White, PanelBox, new XnaColor(0, 0, 0, 190));
        if (fonts.Get(PanelFontSize) is not { } font) return;
        string Flag(bool on) => on ? "yes" : "no";
        var lines = new[]
        {
            string.Create(CultureInfo.InvariantCulture, $"velocity {velocity.X:0.00}, {velocity.Y:0.00}"),
            $"isJumping {Flag(player.IsJumping)}  ground {Flag(player.WasOnGround)}",
            $"climbing {Flag(player.IsClimbing)}  moving floor {Flag(player.IsOnMovingFloor)}",
        };
        var y = PanelBox.Y + 2f;
        foreach (var line in lines)
        {
            font.DrawText(batch, line, new Vector2(PanelBox.X + 4, MathF.Round(y)), XnaColor.White);
            y += font.LineHeight;
        }
    }

    private void Line(SpriteBatch batch, Vector2 from, Vector2 to, XnaColor colour)
    {
        var d = to - from;
        var length = d.Length();
        if (length < 0.5f)
        {
            batch.Draw(textures.White, new Rectangle((int)MathF.Floor(from.X), (int)MathF.Floor(from.Y), 1, 1), colour);
            return;
        }
        batch.Draw(textures.White, from, null, colour, MathF.Atan2(d.Y, d.X), new Vector2(0, 0.5f), new Vector2(length, 1), SpriteEffects.None, 0);
    }

    private void Circle(SpriteBatch batch, Vector2 centre, float radius, XnaColor colour)
    {
        for (var i = 0; i < CircleSides; i++)
        {
            var a0 = i * MathF.Tau / CircleSides;
            var a1 = (i + 1) * MathF.Tau / CircleSides;
            Line(batch, centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), centre + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), colour);
        }
    }
}
