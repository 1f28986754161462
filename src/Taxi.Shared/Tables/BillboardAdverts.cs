using System.Collections.Immutable;

namespace Taxi.Shared.Tables;

/// <summary>
/// The businesses on the town's billboards, one advert each: the game paints them on its billboards, its
/// loading screen and its menu, and the companion service gives each one a page.
/// </summary>
public static class BillboardAdverts
{
    public static readonly ImmutableArray<(string Line1, string Line2, string Background, string Ink)> All =
    [
        ("PEMBERTON'S", "PIES SINCE 1921", "#8E2C2C", "#F6E7C1"),
        ("KETTLE & CRUMB", "CAFE - HIGH ST", "#2F5D50", "#F5C518"),
        ("BRAMWELL BOOKS", "READ MORE MARLOW", "#23395B", "#FFFFFF"),
        ("MARLOW MOTORS", "MOT - TYRES - 24/7", "#F5C518", "#101418"),
        ("HARBOUR WASH", "LAUNDERETTE", "#3E7CB1", "#FFFFFF"),
        ("THE RED LION", "REAL ALE - QUIZ TUE", "#5A1E2B", "#F1D48A"),
    ];
}
