using System.Globalization;
using System.Text;

namespace Sorvane.Midi;

public partial class SYNOFootPrint
{
    /// <summary>The footprint of one MIDI: its first notes packed into 64 bits, with the note-ons that were packed.</summary>
    public class FootPrint
    {
        /// <summary>The MIDI resource name.</summary>
        public string Name = "";

        /// <summary>The packed notes, the first in the highest bits.</summary>
        public ulong Ident;

        /// <summary>The note-on events that were packed, shared with their sequence.</summary>
        public List<SYNOEvent> Notes = [];

        /// <summary>The score of the last search that matched this entry.</summary>
        public float ScoreTempo;

        /// <summary>How many notes were packed.</summary>
        public int NoteCount => Notes?.Count ?? 0;

        /// <inheritdoc/>
        public override string ToString()
        {
            var inv = CultureInfo.InvariantCulture;
            string name = Name ?? "";
            if (name.Length >= 16) name = name[..15];
            var sb = new StringBuilder();
            sb.AppendFormat(inv, "{0} FootPrint:{1:X16} Score:{2:F2}", name.PadRight(15), Ident, ScoreTempo);
            if (Notes is not null)
                foreach (var n in Notes) sb.AppendFormat(inv, " {0}/{1}", n.Value, n.Duration);
            return sb.ToString();
        }
    }
}
