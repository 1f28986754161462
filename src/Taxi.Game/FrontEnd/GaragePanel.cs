using System.Globalization;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The garage panel: browse the six cars (wrapping at 0 and 5), compare their bars and hire one. Hiring is
/// not owning: switching to another car always costs its price, except car 5, which is free.
/// </summary>
public sealed class GaragePanel : Component
{
    public const int FreeCar = 5;
    public const string SelectCaption = "Select";
    public const string HireCaption = "Hire This Car";

    public AlphaTween MainControls = null!;
    public AlphaTween Panel = null!;
    public Label CarName = null!;
    public Label CarPrice = null!;
    public GameObject CarPriceObject = null!;
    public Label SelectButtonLabel = null!;
    public Label PlayerCashLabel = null!;
    public Sprite Speed = null!, Acceleration = null!, Handling = null!;
    /// <summary>The six cars, index 0 to 5 as in "SelectedCar".</summary>
    public GarageCarDetails[] Cars = [];
    public GameObject ErrorMessage = null!;
    public int ShownCar;

    private int _shownPounds = int.MinValue;
    private bool _wasOpen;
    private int _selectedSeen;

    protected override void Start()
    {
        ShownCar = _selectedSeen = this.Game().Profile.SelectedCar;
        // what the panel shows before the first browse follows the same rules as a browse
        if (ShownCar >= 0 && ShownCar < Cars.Length) RefreshStats();
        else RefreshCars();
    }

    protected override void Update()
    {
        // the plinth shows the car being browsed while the garage is open, the car the player drives otherwise
        bool open = Panel.IsForward;
        if (!open && open == _wasOpen && this.Game().Profile.SelectedCar is var driven && driven != _selectedSeen)
        {
            // chosen outside the garage (a newcomer's starter, given at registration): the plinth shows it at once
            ShownCar = _selectedSeen = driven;
            ShowOnly(driven);
        }
        if (open != _wasOpen)
        {
            _wasOpen = open;
            // a car chosen outside the garage since (a newcomer's starter) is the one it opens on
            int selected = this.Game().Profile.SelectedCar;
            if (open && selected != _selectedSeen) ShownCar = _selectedSeen = selected;
            // opened: name, price and caption as they stand now (a car hired since shows as the one driven)
            if (open && ShownCar >= 0 && ShownCar < Cars.Length) RefreshStats();
            else if (open) RefreshCars();
            else ShowOnly(this.Game().Profile.SelectedCar);
        }
        if (open && Panel.Value >= 0.5f && !ErrorMessage.ActiveSelf)
        {
            // left and right browse, as the arrows beside the car do (the garage's focus does not move across)
            var input = App.Input;
            if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) PreviousCarButton();
            else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) NextCarButton();
        }
        int pounds = this.Game().Profile.Pounds;
        if (pounds == _shownPounds) return;
        _shownPounds = pounds;
        PlayerCashLabel.Text = pounds.ToString("D7", CultureInfo.InvariantCulture);
    }

    public void NextCarButton()
    {
        ShownCar = ShownCar == 5 ? 0 : ShownCar + 1;
        RefreshStats();
    }

    public void PreviousCarButton()
    {
        ShownCar = ShownCar == 0 ? 5 : ShownCar - 1;
        RefreshStats();
    }

    public void RefreshStats()
    {
        var c = Cars[ShownCar];
        CarName.Text = c.CarName;
        if (this.Game().Profile.SelectedCar == ShownCar)
        {
            CarPriceObject.SetActive(false);
            SelectButtonLabel.Text = SelectCaption;
        }
        else
        {
            CarPriceObject.SetActive(true);
            CarPrice.Text = "£ " + c.CarPrice.ToString(CultureInfo.InvariantCulture);
            SelectButtonLabel.Text = HireCaption;
        }
        Speed.FillAmount = c.Speed;
        Acceleration.FillAmount = c.Acceleration;
        Handling.FillAmount = c.Handling;
        RefreshCars();
        if (ShownCar == FreeCar)
        {
            CarPriceObject.SetActive(false);
            SelectButtonLabel.Text = SelectCaption;
        }
    }

    public void RefreshCars() => ShowOnly(ShownCar);

    private void ShowOnly(int car)
    {
        for (int i = 0; i < Cars.Length; i++) Cars[i].GameObject.SetActive(false);
        if (car >= 0 && car < Cars.Length) Cars[car].GameObject.SetActive(true);
    }

    public void HireCar()
    {
        var p = this.Game().Profile;
        int i = ShownCar;
        if (p.SelectedCar == i) { BackToMainMenu(); return; }
        if (i == FreeCar) { p.SelectedCar = _selectedSeen = FreeCar; RefreshStats(); BackToMainMenu(); return; }
        int price = Cars[i].CarPrice;
        if (p.Pounds < price) { ErrorMessage.SetActive(true); return; }
        p.Pounds -= price;
        p.SelectedCar = _selectedSeen = i;
        RefreshStats();   // the caption and the price line show the car as hired, not still for hire
        BackToMainMenu();
    }

    public void ErrorMessageButton() => ErrorMessage.SetActive(false);

    public void BackToMainMenu()
    {
        MainControls.PlayForward();
        Panel.PlayReverse();
        MenuServices.InterstitialPair(this);
    }
}
