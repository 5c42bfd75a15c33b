using System.Runtime.CompilerServices;

// The benchmark compares the trees against a plain walk over every collider's cached shape.
[assembly: InternalsVisibleTo("Ostrevan.Bench")]
