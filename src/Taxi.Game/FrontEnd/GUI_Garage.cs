using System.Globalization;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.FrontEnd;

/// <summary>Name, price and stat bars of one car on display in the garage.</summary>
public sealed class CarDetailsScript : Component
{
    public string carName = "";
    public int carPrice;
    public float speed;
    public float acc;
    public float handling;

    /// <summary>Name and bars from the car's real tuning, so the garage shows how the car drives.</summary>
    public void FromTuning(CarTuning tuning, int price)
    {
        carName = tuning.Name;
        carPrice = price;
        speed = tuning.SpeedStat;
        acc = tuning.AccelerationStat;
        handling = tuning.HandlingStat;
    }
}

/// <summary>
/// The garage panel: browse the six cars (wrapping at 0 and 5), compare their bars and hire one. Hiring is
/// not owning: switching to another car always costs its price, except car 5, which is free.
/// </summary>
public sealed class GUI_Garage : Component
{
    public const int FreeCar = 5;
    public const string SelectCaption = "Select";
    public const string HireCaption = "Hire This Car";

    public AlphaTween mainControls = null!;
    public AlphaTween garagePanel = null!;
    public Label carName = null!;
    public Label carPrice = null!;
    public GameObject carPriceObject = null!;
    public Label selectButtonLabel = null!;
    public Label playerCashLabel = null!;
    public Sprite speed = null!, acc = null!, handling = null!;
    /// <summary>The six cars, index 0 to 5 as in "SelectedCar".</summary>
    public CarDetailsScript[] cars = [];
    public GameObject errorMessage = null!;
    public int _counter;

    private int _shownPounds = int.MinValue;
    private bool _wasOpen;
    private int _selectedSeen;

    protected override void Start()
    {
        _counter = _selectedSeen = this.Game().Profile.SelectedCar;
        // what the panel shows before the first browse follows the same rules as a browse
        if (_counter >= 0 && _counter < cars.Length) RefreshStats();
        else RefreshCars();
    }

    protected override void Update()
    {
        // the plinth shows the car being browsed while the garage is open, the car the player drives otherwise
        bool open = garagePanel.IsForward;
        if (!open && open == _wasOpen && this.Game().Profile.SelectedCar is var driven && driven != _selectedSeen)
        {
            // chosen outside the garage (a newcomer's starter, given at registration): the plinth shows it at once
            _counter = _selectedSeen = driven;
            ShowOnly(driven);
        }
        if (open != _wasOpen)
        {
            _wasOpen = open;
            // a car chosen outside the garage since (a newcomer's starter) is the one it opens on
            int selected = this.Game().Profile.SelectedCar;
            if (open && selected != _selectedSeen) _counter = _selectedSeen = selected;
            // opened: name, price and caption as they stand now (a car hired since shows as the one driven)
            if (open && _counter >= 0 && _counter < cars.Length) RefreshStats();
            else if (open) RefreshCars();
            else ShowOnly(this.Game().Profile.SelectedCar);
        }
        if (open && garagePanel.Value >= 0.5f && !errorMessage.ActiveSelf)
        {
            // left and right browse, as the arrows beside the car do (the garage's focus does not move across)
            var input = App.Input;
            if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) PreviousCarButton();
            else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) NextCarButton();
        }
        int pounds = this.Game().Profile.Pounds;
        if (pounds == _shownPounds) return;
        _shownPounds = pounds;
        playerCashLabel.Text = pounds.ToString("D7", CultureInfo.InvariantCulture);
    }

    public void NextCarButton()
    {
        _counter = _counter == 5 ? 0 : _counter + 1;
        RefreshStats();
    }

    public void PreviousCarButton()
    {
        _counter = _counter == 0 ? 5 : _counter - 1;
        RefreshStats();
    }

    public void RefreshStats()
    {
        var c = cars[_counter];
        carName.Text = c.carName;
        if (this.Game().Profile.SelectedCar == _counter)
        {
            carPriceObject.SetActive(false);
            selectButtonLabel.Text = SelectCaption;
        }
        else
        {
            carPriceObject.SetActive(true);
            carPrice.Text = "£ " + c.carPrice.ToString(CultureInfo.InvariantCulture);
            selectButtonLabel.Text = HireCaption;
        }
        speed.FillAmount = c.speed;
        acc.FillAmount = c.acc;
        handling.FillAmount = c.handling;
        RefreshCars();
        if (_counter == FreeCar)
        {
            carPriceObject.SetActive(false);
            selectButtonLabel.Text = SelectCaption;
        }
    }

    public void RefreshCars() => ShowOnly(_counter);

    private void ShowOnly(int car)
    {
        for (int i = 0; i < cars.Length; i++) cars[i].GameObject.SetActive(false);
        if (car >= 0 && car < cars.Length) cars[car].GameObject.SetActive(true);
    }

    public void HireCar()
    {
        var p = this.Game().Profile;
        int i = _counter;
        if (p.SelectedCar == i) { BackToMainMenu(); return; }
        if (i == FreeCar) { p.SelectedCar = _selectedSeen = FreeCar; RefreshStats(); BackToMainMenu(); return; }
        int price = cars[i].carPrice;
        if (p.Pounds < price) { errorMessage.SetActive(true); return; }
        p.Pounds -= price;
        p.SelectedCar = _selectedSeen = i;
        RefreshStats();   // the caption and the price line show the car as hired, not still for hire
        BackToMainMenu();
    }

    public void ErrorMessageButton() => errorMessage.SetActive(false);

    public void BackToMainMenu()
    {
        mainControls.PlayForward();
        garagePanel.PlayReverse();
        MenuServices.InterstitialPair(this);
    }
}
