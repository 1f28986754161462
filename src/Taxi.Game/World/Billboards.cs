using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.World;

/// <summary>
/// Two groups of sixteen billboards (boards 0–15 and 16–31), each group showing one advert picked at random
/// when the scene starts; the two groups never show the same one.
/// </summary>
public sealed class Billboards : Component
{
    public const int GroupSize = 16;

    public MeshRenderer[] Boards = [];
    public Texture2D[] Adverts = [];

    private int _rand;
    private int _rand2;

    protected override void Start()
    {
        if (Adverts.Length < 2 || Boards.Length < 2 * GroupSize)
        {
            App.Log.Warning($"{Name}: needs at least two adverts and {2 * GroupSize} boards; the boards are left as they are.");
            return;
        }
        _rand = App.Random.Range(0, Adverts.Length);
        do _rand2 = App.Random.Range(0, Adverts.Length);
        while (_rand2 == _rand);

        for (int i = 0; i < GroupSize; i++)
        {
            Show(Boards[i], Adverts[_rand]);
            Show(Boards[i + GroupSize], Adverts[_rand2]);
        }
    }

    // Each board gets its own material copy, so the designer's shared material stays as it is.
    private static void Show(MeshRenderer? board, Texture2D picture)
    {
        if (board != null) board.Material.MainTexture = picture;
    }
}
