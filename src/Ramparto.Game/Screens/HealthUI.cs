using System.Collections;
using System.Numerics;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>
/// A fighter's health bar with a trailing bar that slides down to it after each hit, and the floating
/// damage number that rises and fades where the hit landed.
/// </summary>
public sealed class HealthUI : Component
{
    /// <summary>How far the damage number rises, in window pixels, and how fast (pixels per second).</summary>
    public const float DamageRise = 100f;

    /// <summary>The damage number holds still this long before it rises.</summary>
    public const float DamageHold = 0.3f;

    public int playerID;
    public Text? playerName;

    /// <summary>The floating damage number; it sits under the canvas and is moved in window pixels.</summary>
    public Text? playerDamage;

    public Slider? healthBar;
    public Slider? heathBarFollow;

    /// <summary>Alpha units per second the damage number fades by.</summary>
    public float damageDisplaySpeed = 1.5f;

    /// <summary>Bar units per second the trailing bar catches up by.</summary>
    public float followDisplaySpeed = 0.5f;

    public float maxHealth;
    public float currentHealth;

    /// <summary>The damage number's colour as r, g, b, a from 0 to 1.</summary>
    public Vector4 alpha;

    private NetworkPlayer? _fighter;
    private Color? _outline;
    private Color? _shadow;

    public void InitHealth(int id)
    {
        playerID = id;
        // Prepared once per match; a second preparation must not count every hit twice.
        if (_fighter is not null) _fighter.OnHit -= SetPlayerDamage;
        _fighter = PlayerController.instance?.GetPlayer(id);
        if (_fighter?.properties is not { } record) return;
        maxHealth = currentHealth = record.health;
        _fighter.OnHit += SetPlayerDamage;
    }

    public void ResetHealth()
    {
        currentHealth = maxHealth;
        if (healthBar is not null) healthBar.Value = 1f;
        if (heathBarFollow is not null) heathBarFollow.Value = 1f;
    }

    public void SetPlayerName(string name)
    {
        if (playerName is not null) playerName.Value = name;
    }

    /// <summary>The fighter's hit event: shows the damage at <paramref name="position"/> (world) and lowers the bar.</summary>
    public void SetPlayerDamage(float damage, Vector3 position)
    {
        if (playerDamage is not null)
        {
            playerDamage.Value = "-" + HudNumber.Shortest(damage);
            if (Engine.Rendering.MainCamera is { } camera) MoveDamageTo(camera.WorldToScreenPoint(new Vector2(position.X, position.Y)));
        }
        currentHealth -= damage;
        if (healthBar is not null) healthBar.Value = maxHealth > 0f ? currentHealth / maxHealth : 0f;
        // Hidden with the HUD (the match has ended): the values are set, nothing is animated.
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(FollowHealth(followDisplaySpeed));
        if (playerDamage is not null) StartRoutine(ShowDamage(damageDisplaySpeed, ToVector(playerDamage.Color)));
    }

    // Earlier hits' routines keep running on the same bars; they all settle on the health bar.
    private IEnumerator FollowHealth(float speed)
    {
        while (healthBar is not null && heathBarFollow is not null)
        {
            if (heathBarFollow.Value == healthBar.Value)
            {
                heathBarFollow.Value = healthBar.Value - 0.01f;
                yield break;
            }
            heathBarFollow.Value = MathF.Max(heathBarFollow.Value - speed * Time.DeltaTime, healthBar.Value);
            yield return null;
        }
    }

    // Rises DamageRise pixels at DamageRise pixels a second and fades at `speed`; earlier hits' routines share the colour.
    private IEnumerator ShowDamage(float speed, Vector4 colour)
    {
        alpha = colour with { W = 1f };
        ApplyColour();
        var start = DamagePosition();
        var end = start - new Vector2(0f, DamageRise);
        yield return new WaitForSeconds(DamageHold);
        var rising = start;
        while (true)
        {
            if (alpha.W == 0f)
            {
                MoveDamageTo(end);
                yield break;
            }
            var dt = Time.DeltaTime;
            alpha.W -= speed * dt;
            rising.Y -= DamageRise * dt;
            ApplyColour();
            MoveDamageTo(rising);
            if (alpha.W < 0f)
            {
                alpha.W = 0f;
                ApplyColour();
            }
            // Window y grows downwards: "at or above" the end is at or below its y.
            if (rising.Y <= end.Y) MoveDamageTo(end);
            yield return null;
        }
    }

    /// <summary>Where the damage number stands, in window pixels.</summary>
    public Vector2 DamagePosition()
    {
        if (playerDamage?.GetComponent<UIRect>() is not { } rect) return Vector2.Zero;
        var frame = rect.ScreenRect;
        return frame.Position + frame.Size * rect.Pivot;
    }

    private void MoveDamageTo(Vector2 screenPoint) => playerDamage?.GetComponent<UIRect>()?.SetScreenPosition(screenPoint);

    // The outline and shadow fade with the number, so nothing is left hanging once it is gone.
    private void ApplyColour()
    {
        if (playerDamage is null) return;
        _outline ??= playerDamage.OutlineColor;
        _shadow ??= playerDamage.ShadowColor;
        var colour = ToColor(alpha);
        playerDamage.Color = colour;
        var a = Math.Clamp(alpha.W, 0f, 1f);
        if (_outline is { } outline) playerDamage.OutlineColor = outline.Faded(a);
        if (_shadow is { } shadow) playerDamage.ShadowColor = shadow.Faded(a);
    }

    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static Color ToColor(Vector4 v)
    {
        static byte Channel(float x) => (byte)MathF.Round(255f * Math.Clamp(x, 0f, 1f));
        return new Color(Channel(v.X), Channel(v.Y), Channel(v.Z), Channel(v.W));
    }

    protected override void OnDestroy()
    {
        if (_fighter is not null) _fighter.OnHit -= SetPlayerDamage;
    }
}
