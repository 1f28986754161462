using Taxi.Engine;
using Taxi.Game.Platform;

namespace Taxi.Game.Online;

/// <summary>A diagnostic: downloads the text at one address when it starts and writes it to the debug log.</summary>
public sealed class AddressProbe : Component
{
    public string Address = "";

    protected override void Start() => StartRoutine(Download());

    private System.Collections.IEnumerator Download()
    {
        var http = App.Services.TryGet<IHttpClient>();
        if (http is null) yield break;
        var request = http.Get(Address);
        yield return request;
        App.Log.Info(request.Error ?? request.Text);
    }
}
