using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// "+1 Wood", "+5,000": beside one row of the resource bar, what was just gained floats up and fades. It
/// watches the ledger's amount, so every pickup and reward shows without the pickups knowing of it; gains
/// close together add up in one pop-up. The reward sound is the ledger's own.
/// </summary>
internal sealed class GainPopup : Component
{
    public const float Shown = 1.6f;

    public MoneySave? Ledger;
    public PickupAmount Kind;
    public TextLabel? Label;
    public Rgba Tint = Rgba.White;

    private int last;
    private bool seen;
    private int gained;
    private float left;
    private Vector2 rest;

    protected override void OnSceneStart()
    {
        if (Label != null)
        {
            rest = Label.Offset;
            Label.SceneObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (Ledger == null || Label == null)
        {
            return;
        }
        int now = Kind switch
        {
            PickupAmount.Wood => Ledger.Wood,
            PickupAmount.Stone => Ledger.Stone,
            PickupAmount.Money => Ledger.pox,
            _ => Ledger.Gold,
        };
        // The first look only learns the loaded amount: what a save brings back is not a gain.
        if (seen && now > last)
        {
            gained = left > 0f ? gained + (now - last) : now - last;
            left = Shown;
            Label.Text = Text(Kind, gained);
            Label.SceneObject.SetActive(true);
        }
        last = now;
        seen = true;
        if (left <= 0f)
        {
            return;
        }
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            Label.SceneObject.SetActive(false);
            return;
        }
        float t = 1f - left / Shown;
        // Rises a little and fades over its last third.
        Label.Offset = rest - new Vector2(0f, 14f * t);
        Label.Color = Tint.WithAlpha(MathF.Min(1f, left / (Shown / 3f)));
    }

    public static string Text(PickupAmount kind, int amount) => kind switch
    {
        PickupAmount.Wood => "+" + MoneySave.FormatPlain(amount) + " Wood",
        PickupAmount.Stone => "+" + MoneySave.FormatPlain(amount) + " Stone",
        PickupAmount.Money => "+" + MoneySave.FormatMoney(amount),
        _ => "+" + MoneySave.FormatPlain(amount) + " Gold",
    };
}
