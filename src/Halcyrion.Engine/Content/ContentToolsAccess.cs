using System.Runtime.CompilerServices;

// The content tools write the containers this folder reads; they share its format constants
// and kind numbers instead of keeping a second copy that could drift.
[assembly: InternalsVisibleTo("Halcyrion.Content")]
