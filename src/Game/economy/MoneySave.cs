using System.Globalization;
using Mirelo.Engine;
using Mirelo.Packages.Ads;

namespace Mirelo.Game;

/// <summary>
/// The resource ledger: the four amounts, the progress, mission and pickup flags. Loads every value when
/// created, before any scene-start call; every frame writes every value back, shows the amounts and saves.
/// Other components read and change these fields directly. Its ad-funded rewards are in the ads folder.
/// </summary>
public partial class MoneySave : Component
{
    /// <summary>The 38 pickup keys: "aaa" for entry 0, then "aaa1" to "aaa37".</summary>
    internal static readonly string[] SumKeys = BuildSumKeys();

    public int Wood;
    public int Stone;
    public int pox;
    public int Gold;
    public int ind1;
    public int ind2;
    public int ind3;
    public int ind4;
    public int ind5;
    public int ind6;
    public int[] sum = new int[38];
    public TextLabel? textwood;
    public TextLabel? textstone;
    public TextLabel? textpox;
    public TextLabel? textgold;
    public int mis1;
    public int mis2;
    public int mis3;
    public SceneObject? rewardpanel;
    public InterstitialAd? interstitial;

    private readonly Shown shownWood = new(false);
    private readonly Shown shownStone = new(false);
    private readonly Shown shownPox = new(true);
    private readonly Shown shownGold = new(false);

    /// <summary>"#,##0" with the invariant format's comma between groups.</summary>
    public static string FormatMoney(int value) => value.ToString("#,##0", CultureInfo.InvariantCulture);

    public static string FormatPlain(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated()
    {
        var s = Runtime.Settings;
        ind1 = s.GetInt("ind1");
        ind2 = s.GetInt("ind2");
        ind3 = s.GetInt("ind3");
        ind4 = s.GetInt("ind4");
        ind5 = s.GetInt("ind5");
        ind6 = s.GetInt("ind6");
        mis1 = s.GetInt("mis1");
        mis2 = s.GetInt("mis2");
        mis3 = s.GetInt("mis3");
        Wood = s.GetInt("Wood");
        Stone = s.GetInt("Stone");
        pox = s.GetInt("pox");
        Gold = s.GetInt("Gold");
        for (int i = 0; i < sum.Length; i++)
        {
            sum[i] = s.GetInt(SumKeys[i]);
        }
        rewardpanel?.SetActive(false);
        RequestInterstitial();
    }

    protected override void OnFrame() => Store();

    /// <summary>Also written when the ledger goes with its scene, so a change made after this frame's
    /// store and just before a scene load still reaches the next ledger.</summary>
    protected override void OnDestroyed() => Store();

    /// <summary>Writes all 51 keys, refreshes the four labels and saves. The store keeps only what
    /// changed, and a label's text is rebuilt only when its amount changed, so a quiet frame allocates nothing.</summary>
    private void Store()
    {
        var s = Runtime.Settings;
        s.SetInt("ind1", ind1);
        s.SetInt("ind2", ind2);
        s.SetInt("ind3", ind3);
        s.SetInt("ind4", ind4);
        s.SetInt("ind5", ind5);
        s.SetInt("ind6", ind6);
        s.SetInt("mis1", mis1);
        s.SetInt("mis2", mis2);
        s.SetInt("mis3", mis3);
        for (int i = 0; i < sum.Length && i < SumKeys.Length; i++)
        {
            s.SetInt(SumKeys[i], sum[i]);
        }
        shownWood.Show(textwood, Wood);
        shownStone.Show(textstone, Stone);
        shownPox.Show(textpox, pox);
        shownGold.Show(textgold, Gold);
        s.SetInt("Wood", Wood);
        s.SetInt("Stone", Stone);
        s.SetInt("pox", pox);
        s.SetInt("Gold", Gold);
        s.Save();
    }

    private static string[] BuildSumKeys()
    {
        var keys = new string[38];
        keys[0] = "aaa";
        for (int i = 1; i < keys.Length; i++)
        {
            keys[i] = "aaa" + i.ToString(CultureInfo.InvariantCulture);
        }
        return keys;
    }

    /// <summary>One amount's label and the text last built for it.</summary>
    private sealed class Shown(bool grouped)
    {
        private string text = "";
        private int value;
        private bool built;

        public void Show(TextLabel? label, int amount)
        {
            if (!built || amount != value)
            {
                value = amount;
                built = true;
                text = grouped ? FormatMoney(amount) : FormatPlain(amount);
            }
            if (label != null && Component.Alive(label))
            {
                label.Text = text;
            }
        }
    }
}
