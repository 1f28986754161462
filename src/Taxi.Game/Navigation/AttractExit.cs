using Taxi.Engine;

namespace Taxi.Game.Navigation;

/// <summary>In the attract scene: any key, click or touch gives the game back, at the main menu.</summary>
public sealed class AttractExit : Component
{
    public int MenuScene;

    private bool _leaving;

    protected override void Update()
    {
        if (_leaving || !PlayerActivity.Any(App.Input)) return;
        _leaving = true;
        App.Scenes.LoadScene(MenuScene);
    }
}
