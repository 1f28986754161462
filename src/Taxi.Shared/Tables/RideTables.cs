using System.Collections.Immutable;

namespace Taxi.Shared.Tables;

/// <summary>One ride: where the passenger waits and where they go, both named ride spots of the city.</summary>
public sealed record RidePair(string Pickup, string DropOff);

/// <summary>A career level: rides to deliver, the clock on hard difficulty (easy adds a minute), and its ride slots (indices into <see cref="RideTables.Pairs"/>).</summary>
public sealed record CareerLevel(int Rides, float Seconds, ImmutableArray<int> Slots);

/// <summary>
/// The ride content of the gameplay scene, for designers to tune: the pickup and drop-off pairs on the
/// city's named spots, the ten career levels and the Time Trial's groups. A fare is the straight-line
/// distance of its pair ÷ 20. The clocks allow a good run on hard difficulty with some room for wrong turns,
/// a little less room as the levels go on; later levels cross the river and the whole city. The autopilot,
/// a careful driver, finishes every level on hard with at least a tenth of the clock to spare (the balance
/// test holds the clocks to that).
/// </summary>
public static class RideTables
{
    public static readonly ImmutableArray<RidePair> Pairs =
    [
        // 0-9: south of the river, round Marlow Square
        new("The Golden Teapot", "Quayside Fish Bar"),
        new("Marlow Town Hall", "Pennington Dental"),
        new("Orchard Street Surgery", "Ropewalk Market"),
        new("The Gasworks Gallery", "Pemberton's Pies"),
        new("Harbour Launderette", "Southgate Bowling Club"),
        new("Harrowgate Library", "The Lamb & Flag"),
        new("The Swan Hotel", "Marlow Town Hall"),
        new("Fenwick Infirmary", "Elm Grove Primary"),
        new("Carter's Garage", "Albion Theatre"),
        new("Brindle Bakery", "St Aldric's Church"),
        // 10-14: across the south side
        new("The Duke of Wellington", "Harrowgate Library"),
        new("Greyfriars Museum", "The Old Corn Exchange"),
        new("Northgate Allotments", "The Golden Teapot"),
        new("Harcourt House", "The Swan Hotel"),
        new("Mill Lane Mosque", "The Gasworks Gallery"),
        // 15-24: north of the river
        new("Marlow Central Station", "Fenwick Gym"),
        new("Weavers Mill Flats", "Chapel Row Chippy"),
        new("Victoria Bandstand", "Marlow Grammar School"),
        new("Abbey Cinema", "Kingsmead Leisure Centre"),
        new("Kettle & Crumb Cafe", "Tanner's Tannery Lofts"),
        new("Bramwell Books", "Eastgate Police Station"),
        new("The Marlow Arms", "Marlow Central Station"),
        new("Westgate Retail Park", "Marlow Evening Post"),
        new("Cooper's Hardware", "Hollins Post Office"),
        new("Lamb Street Launderette", "The Red Lion"),
        // 25-29: long rides over a bridge
        new("The Crown & Anchor", "Weavers Mill Flats"),
        new("Elm Grove Primary", "Bramwell Books"),
        new("Fenwick Gym", "The Crown & Anchor"),
        new("Eastgate Police Station", "Greyfriars Museum"),
        new("The Jolly Ferryman", "The Swan Hotel"),
    ];

    public static readonly ImmutableArray<CareerLevel> Career =
    [
        new(3, 190f, [1, 0, 4]),
        new(4, 300f, [5, 7, 9, 11]),
        new(5, 400f, [2, 12, 3, 1, 6]),
        new(6, 520f, [15, 18, 16, 17, 21, 22]),
        new(7, 540f, [0, 8, 10, 5, 13, 1, 14]),
        new(8, 730f, [19, 23, 22, 18, 15, 20, 16, 17]),
        new(9, 730f, [6, 13, 12, 2, 26, 21, 15, 28, 11]),
        new(10, 910f, [4, 8, 10, 14, 25, 16, 17, 19, 22, 23]),
        new(11, 1070f, [20, 24, 27, 3, 7, 26, 21, 0, 9, 13, 29]),
        new(12, 1400f, [25, 18, 24, 5, 28, 1, 27, 11, 29, 12, 20, 14]),
    ];

    /// <summary>The Time Trial: 30 rides, a clock to start with, five groups of five pickups and the five that close each block of six.</summary>
    public const int TimeTrialRides = 30;
    public const float TimeTrialSeconds = 120f;
    public static readonly ImmutableArray<ImmutableArray<int>> TimeTrialGroups =
    [
        [0, 1, 2, 3, 4],
        [5, 6, 7, 8, 9],
        [10, 11, 12, 13, 14],
        [15, 16, 17, 18, 19],
        [20, 21, 22, 23, 24],
    ];
    public static readonly ImmutableArray<int> TimeTrialGroupA = [25, 26, 27, 28, 29];
}
