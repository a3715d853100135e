using Stumpvale.Game.Art;

namespace Stumpvale.Game.Frontend;

/// <summary>The five star batsmen (fictional): the asset data of the batsman list.</summary>
public static class BatsMenCatalog
{
    static BatsMenDetails? _default;

    /// <summary>The shared list, built once; both the shop and the match read it.</summary>
    public static BatsMenDetails Default => _default ??= Create();

    public static BatsMenDetails Create()
    {
        var d = new BatsMenDetails();
        (string id, string name, int cost, string m, string r, string f, string c)[] rows =
        [
            ("SV00", "Olvar", 25000, "212", "11840", "61", "38"),
            ("SV01", "Quillan", 18000, "187", "9615", "54", "27"),
            ("SV02", "Zandro", 9000, "143", "6120", "39", "14"),
            ("SV03", "Tavik", 4500, "98", "3870", "26", "7"),
            ("SV04", "Bram", 0, "41", "1250", "9", "1"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            d.batsMens.Add(new BatsMen
            {
                playerID = r.id, playerName = r.name, playerCost = r.cost, matches = r.m, runs = r.r, fifties = r.f, centuries = r.c,
                img = BatsmanArt.Portrait(i), texBody = BatsmanArt.Body(i), texFace = BatsmanArt.Face(i),
            });
        }
        return d;
    }
}
