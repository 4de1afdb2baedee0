using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>The shimmer of an ankh floor: a new random opacity every frame, paused or not.</summary>
public class AnkhFloor : Component
{
    public const float MinAlpha = 0.5f;
    public const float MaxAlpha = 0.8f;

    public SpriteRenderer? mySprite;

    /// <summary>The floor's colour as the scene gives it, with the opacity of this frame.</summary>
    public Color c;

    protected override void OnStart()
    {
        mySprite = GetComponent<SpriteRenderer>();
        if (mySprite == null)
        {
            Log.Error($"The ankh floor '{Name}' has no sprite to shimmer.");
            Enabled = false;
            return;
        }
        c = mySprite.Color;
    }

    protected override void OnUpdate()
    {
        c = c.WithAlpha(Runtime.Random.Range(MinAlpha, MaxAlpha));
        mySprite!.Color = c;
    }
}
