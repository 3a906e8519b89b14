/*
 * Supplies the fixed colours used by the town's models, together with two helpers that derive
 * darker or lighter variants from them. Colours come either from hex literals through H or from
 * the art Palette through P, so a change to a Palette entry reaches the models only where P is
 * used. The fields are filled once, when the class is initialised. Shade and Lighten return new
 * colours, keep the alpha of their input and do not clamp, so a factor k between 0 and 1 keeps the
 * result between the input and black or white.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.Game.Content.Models;

/// <summary>The town's colours: warm pastels for walls, muted greens, soft asphalt, the game's bus yellow and teal.</summary>
public static class ModelColors
{
    /// <summary>
    /// Copies the four channels without rescaling, so PaintColor must use the same channel scale as
    /// Rgba, where 1 is full intensity.
    /// </summary>
    internal static Rgba P(PaintColor c) => new(c.R, c.G, c.B, c.A);
    static Rgba H(uint rgb) => Rgba.Hex(rgb);

    // ground and roads
    public static readonly Rgba Asphalt = H(0x44474F);
    /// <summary>
    /// The asphalt variants are separate literals, not derived from Asphalt: this one is 8 or 9
    /// steps of 255 darker per channel, AsphaltWorn 11 or 12 lighter. Retuning Asphalt means
    /// retuning them too, or the contrast shifts.
    /// </summary>
    public static readonly Rgba AsphaltPatch = H(0x3C3F46);
    public static readonly Rgba AsphaltWorn = H(0x50535A);
    public static readonly Rgba WheelTrack = H(0x383A40);
    public static readonly Rgba Tar = H(0x2E3035);
    public static readonly Rgba Grate = H(0x26272A);
    public static readonly Rgba IronCover = H(0x5A5750);
    public static readonly Rgba PavingJoint = H(0x77736B);
    public static readonly Rgba GrassLight = H(0x86B460);
    public static readonly Rgba Marking = H(0xEEEDE4);
    /// <summary>
    /// A literal of its own, so road markings do not follow changes to Palette.Yellow.
    /// </summary>
    public static readonly Rgba MarkingYellow = H(0xF2C230);
    public static readonly Rgba Sidewalk = H(0xA8A49B);
    public static readonly Rgba SidewalkDark = H(0x96928A);
    public static readonly Rgba Kerb = H(0xC4C0B6);
    public static readonly Rgba Grass = H(0x77A955);
    public static readonly Rgba GrassDark = H(0x5F9646);
    public static readonly Rgba GrassHill = H(0x6E9F52);
    public static readonly Rgba GrassFar = H(0x86A874);
    public static readonly Rgba Dirt = H(0x9C7F5C);
    public static readonly Rgba Plaza = H(0xA99F8C);
    public static readonly Rgba Water = H(0x4F8FB8);
    public static readonly Rgba Hedge = H(0x4A8A3C);

    // vegetation
    public static readonly Rgba Trunk = H(0x7A5434);
    /// <summary>
    /// The readonly arrays here fix only the reference; their elements stay writable and shared, so
    /// callers must treat them as read-only.
    /// </summary>
    public static readonly Rgba[] Leaves = { H(0x4E9A3F), H(0x5FAE4A), H(0x3E7D3A), H(0x74B84E) };
    public static readonly Rgba Pine = H(0x2F6B3A);

    // buildings
    public static readonly Rgba[] Walls = { H(0xE8D8C0), H(0xD9A982), H(0xC97B63), H(0xE3C69A), H(0x9FB7C9), H(0xB8C4A5), H(0xF0E6D6), H(0xD7B7A5), H(0xC2CCD6) };
    public static readonly Rgba[] Roofs = { H(0x8E4A3B), H(0x5B6270), H(0xA0553F), H(0x6B4E3D) };
    public static readonly Rgba RoofFlat = H(0x8D8F94);
    public static readonly Rgba Concrete = H(0xC9C6BF);
    public static readonly Rgba ConcreteDark = H(0x9A978F);
    public static readonly Rgba Frame = H(0xF4F1EA);
    public static readonly Rgba Glass = P(Palette.Glass);
    public static readonly Rgba GlassLight = P(Palette.GlassLight);
    public static readonly Rgba WindowDay = H(0x3C5A78);
    public static readonly Rgba WindowLit = P(Palette.WindowLit);
    public static readonly Rgba Door = H(0x6B4A35);
    /// <summary>
    /// Mixes both sources: the entry at index 3 is a literal, while the other four follow the
    /// Palette.
    /// </summary>
    public static readonly Rgba[] Awnings = { P(Palette.Red), P(Palette.Teal), P(Palette.Yellow), H(0x3F7CC4), P(Palette.Green) };

    // metal and parts
    public static readonly Rgba Metal = H(0x9AA3AD);
    public static readonly Rgba MetalDark = H(0x4A5059);
    public static readonly Rgba Chrome = H(0xC8CDD2);
    public static readonly Rgba Rubber = H(0x23252A);
    public static readonly Rgba Black = H(0x1B1D22);
    public static readonly Rgba Headlight = H(0xFFF6D8);
    public static readonly Rgba Taillight = H(0xD8262E);
    public static readonly Rgba Indicator = H(0xFFA51F);
    public static readonly Rgba LampLight = H(0xFFE7A8);
    public static readonly Rgba SignLed = H(0xFFB21E);
    public static readonly Rgba Seat = H(0x2E4B8C);
    public static readonly Rgba SeatAlt = H(0x8C2E3A);
    public static readonly Rgba Floor = H(0x5E636B);
    public static readonly Rgba Interior = H(0xD9D6CE);
    /// <summary>
    /// Shares its source with Yellow, so both change together when Palette.Yellow does.
    /// </summary>
    public static readonly Rgba Pole = P(Palette.Yellow);
    public static readonly Rgba Red = P(Palette.Red);
    public static readonly Rgba White = H(0xF7F7F4);
    public static readonly Rgba Teal = P(Palette.Teal);
    public static readonly Rgba TealDark = P(Palette.TealDark);
    public static readonly Rgba Yellow = P(Palette.Yellow);
    public static readonly Rgba Navy = P(Palette.Navy);
    public static readonly Rgba Orange = H(0xF08A1C);
    public static readonly Rgba Snow = H(0xF4F7FA);
    /// <summary>
    /// Built from float channels to give an explicit alpha of 0.8, which the helpers preserve:
    /// Shade with k = 0.5 gives 0.25, 0.275, 0.31, and Lighten with 0.5 gives 0.75, 0.775, 0.81,
    /// both still at 0.8.
    /// </summary>
    public static readonly Rgba Puddle = new(0.50f, 0.55f, 0.62f, 0.8f);

    /// <summary>A colour scaled towards black (shadowed sides, trims).</summary>
    public static Rgba Shade(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    /// <summary>A colour moved towards white.</summary>
    public static Rgba Lighten(Rgba c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
}
