using System.Globalization;

namespace Game.frontend;

/// <summary>Shows the stored money with digit grouping and two decimals, followed by "$".</summary>
public class MoneyLabel : Component
{
    public Text? MoneyText;

    double shown = double.NaN;
    CultureInfo? shownCulture;

    public override void Update()
    {
        double money = Inventory_Persistance.ReadOnlyLatestData.Money;
        var culture = CultureInfo.CurrentCulture;
        // The text is rebuilt only when the money or the culture changed.
        if (money.Equals(shown) && ReferenceEquals(culture, shownCulture))
            return;
        shown = money;
        shownCulture = culture;
        if (MoneyText is not null)
            MoneyText.Value = money.ToString("N2", culture) + "$";
    }
}
