using System.Collections.Immutable;
using Taxi.Shared.Pictures;
using Taxi.Shared.Tables;

namespace Taxi.Content.City;

/// <summary>
/// The designer's tables for the city of Marlow: grid, landmarks, names, palette, traffic. Edit these to
/// change the city; the layout is rebuilt from them and <see cref="LayoutSeed"/> identically every time.
/// </summary>
public static class CityTables
{
    /// <summary>Seed of the city's layout (lots, heights, colours). Runs differ only in their scene-start draws.</summary>
    public const int LayoutSeed = 1887;

    public const int BlocksX = 9;            // block columns (west to east)
    public const int BlocksZ = 10;           // block rows (south to north), one of them is the river
    public const float Pitch = 70f;          // road centre to road centre
    public const float RoadWidth = 10f;      // two lanes of 5 m
    public const float LaneOffset = 2.5f;    // lane centre from the road's centre line
    public const float Pavement = 3f;
    public const float KerbHeight = 0.15f;
    public const int RiverRow = 5;           // the row of cells taken by the river
    public const float WaterLevel = -1.6f;
    public const float RiverBed = -4f;
    public const float OuterBand = 38f;      // depth of the low buildings beyond the ring road

    /// <summary>Road columns that cross the river on a bridge.</summary>
    public static readonly ImmutableArray<int> BridgeColumns = [1, 4, 7];

    /// <summary>Bridges with a slow-motion zone and its camera.</summary>
    public static readonly ImmutableArray<int> SlowMotionBridges = [1, 7];

    public static readonly (int I, int J) SquareCell = (4, 3);
    public static readonly (int I, int J) StationCell = (5, 8);
    public static readonly ImmutableArray<(int I, int J)> ParkCells = [(1, 1), (7, 2), (2, 7), (7, 8), (0, 4)];

    // ---- names (all invented) ----

    /// <summary>East–west roads, south to north (one per road row).</summary>
    public static readonly ImmutableArray<string> EastWestRoads =
    [
        "Southgate Road", "Tanner's Lane", "Abbey Street", "Market Street", "Chapel Row", "South Quay",
        "North Quay", "Ropewalk", "Station Road", "Hollins Street", "Northgate Road",
    ];

    /// <summary>North–south roads south of the river, west to east.</summary>
    public static readonly ImmutableArray<string> SouthRoads =
    [
        "Westgate", "Mill Lane", "Cooper's Row", "Harcourt Avenue", "High Street", "Fenwick Street",
        "Bishop's Way", "Brindle Street", "Weavers Way", "Eastgate",
    ];

    /// <summary>North–south roads north of the river, west to east.</summary>
    public static readonly ImmutableArray<string> NorthRoads =
    [
        "Greyfriars Lane", "Elm Grove", "Kingsmead Road", "Albion Street", "Minster Street", "Gasworks Lane",
        "Orchard Street", "Carter Lane", "Lamb Street", "Pennington Road",
    ];

    /// <summary>Bridge names, in the order of <see cref="BridgeColumns"/>.</summary>
    public static readonly ImmutableArray<string> BridgeNames = ["Ferry Bridge", "Marlow Bridge", "Iron Bridge"];

    public const string SquareName = "Marlow Square";
    public const string StationName = "Marlow Central";
    public static readonly ImmutableArray<string> ParkNames = ["Victoria Gardens", "Hollybank Park", "The Rec", "Minster Green", "Tanner's Field"];

    /// <summary>Places for kerbside pickups and drop-offs (at least 40; one spot each).</summary>
    public static readonly ImmutableArray<string> PlaceNames =
    [
        "The Crown & Anchor", "Marlow Central Station", "St Aldric's Church", "Harrowgate Library", "Marlow Town Hall",
        "Pemberton's Pies", "The Old Corn Exchange", "Fenwick Infirmary", "Bramwell Books", "Kettle & Crumb Cafe",
        "The Red Lion", "Marlow Grammar School", "Abbey Cinema", "Quayside Fish Bar", "Harbour Launderette",
        "Greyfriars Museum", "The Lamb & Flag", "Orchard Street Surgery", "Albion Theatre", "Cooper's Hardware",
        "The Marlow Arms", "Weavers Mill Flats", "Kingsmead Leisure Centre", "Hollins Post Office", "Minster Cathedral",
        "Brindle Bakery", "The Gasworks Gallery", "Ropewalk Market", "Carter's Garage", "Elm Grove Primary",
        "The Swan Hotel", "Chapel Row Chippy", "Westgate Retail Park", "Eastgate Police Station", "Marlow Bus Depot",
        "Tanner's Tannery Lofts", "The Duke of Wellington", "Southgate Bowling Club", "Harcourt House", "Pennington Dental",
        "The Golden Teapot", "Northgate Allotments", "Mill Lane Mosque", "Victoria Bandstand", "Fenwick Gym",
        "Marlow Evening Post", "The Jolly Ferryman", "Lamb Street Launderette",
    ];

    /// <summary>The businesses on the billboards (one advert picture each); the table is shared with the
    /// companion service, which gives each business a page.</summary>
    public static readonly ImmutableArray<(string Line1, string Line2, string Background, string Ink)> Adverts = BillboardAdverts.All;

    // ---- palette ----

    public static readonly Color Asphalt = Color.FromHex("#3A3D42");
    public static readonly Color LaneMark = Color.FromHex("#E9E9E4");
    public static readonly Color Kerb = Color.FromHex("#A8A398");
    public static readonly Color PavementColor = Color.FromHex("#B9B4AA");
    public static readonly Color Grass = Color.FromHex("#6DA544");
    public static readonly Color Water = Color.FromHex("#3E7CB1");
    public static readonly Color Plaza = Color.FromHex("#CFC3AE");
    public static readonly Color TaxiYellow = Color.FromHex("#F5C518");

    /// <summary>Building walls: muted brick, sandstone, cream, slate and glass-blue.</summary>
    public static readonly ImmutableArray<Color> Walls =
    [
        Color.FromHex("#9B5A45"), Color.FromHex("#A8644C"), Color.FromHex("#8A4B3B"), // brick
        Color.FromHex("#C9A97A"), Color.FromHex("#D2B68A"),                          // sandstone
        Color.FromHex("#E8DDC6"), Color.FromHex("#DCD3BE"),                          // cream
        Color.FromHex("#6F7A86"), Color.FromHex("#7E8792"),                          // slate
        Color.FromHex("#7FA3C0"), Color.FromHex("#9DB9D0"),                          // glass-blue
    ];

    public static readonly ImmutableArray<Color> CarPaints =
    [
        Color.FromHex("#B23A32"), Color.FromHex("#24406B"), Color.FromHex("#C7CBCF"), Color.FromHex("#F2F2EE"),
        Color.FromHex("#2F5A3A"), Color.FromHex("#6B2335"), Color.FromHex("#1E2024"), Color.FromHex("#6FA3C9"),
        Color.FromHex("#C9B68E"), Color.FromHex("#D9772B"), Color.FromHex("#4C5B61"),
    ];

    // ---- traffic ----

    public const int TrafficCars = 80;
    public const float TrafficMinSpeed = 7f;     // m/s
    public const float TrafficMaxSpeed = 11f;
    public const float CornerRadius = 5f;        // of the lane centre line round a block corner
    public const float TangentLengths = 0.7f;    // suits 22.5° arc pieces of radius 5
    public const float MaxWaypointSpacing = 14f;

    public const int ParkedCarCount = 36;
    public const int RoadWorksCount = 10;
    public const int NitroPadCount = 8;
}
