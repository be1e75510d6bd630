using Paintrail.Engine;

namespace Paintrail.Game.Demos;

/// <summary>Shows a multicast callback list: one callback that squares its number, called with 3.</summary>
public sealed class TrailCodes : Component
{
    // The callback type keeps its Turkish name ("example delegate"), all lower case.
#pragma warning disable CS8981
    public delegate void ornekdelegete(int sayi);
#pragma warning restore CS8981

    public ornekdelegete? delegeteobje;

    public override void OnFirstFrame()
    {
        delegeteobje += karaYazdirma;
        delegeteobje(3);
    }

    private void karaYazdirma(int deger) => Log.Write(GameMath.IntText(deger * deger));
}
