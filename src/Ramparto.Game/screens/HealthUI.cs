using System.Collections;
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>A fighter's health bar, with a trailing bar that slides down to it after each hit.</summary>
public sealed class HealthUI : Component
{
    public int playerID;
    public Slider? healthBar;
    public Slider? heathBarFollow;

    /// <summary>Bar units per second the trailing bar catches up by.</summary>
    public float followDisplaySpeed = 0.5f;

    public float maxHealth;
    public float currentHealth;

    private NetworkPlayer? _fighter;

    public void InitHealth(int id)
    {
        playerID = id;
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

    public void SetPlayerDamage(float damage, Vector3 position)
    {
        currentHealth -= damage;
        if (healthBar is not null) healthBar.Value = maxHealth > 0f ? currentHealth / maxHealth : 0f;
        if (GameObject.ActiveInHierarchy) StartRoutine(Follow(followDisplaySpeed));
    }

    // Earlier hits' routines keep running on the same bars; they all settle on the health bar.
    private IEnumerator Follow(float speed)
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

    protected override void OnDestroy()
    {
        if (_fighter is not null) _fighter.OnHit -= SetPlayerDamage;
    }
}
