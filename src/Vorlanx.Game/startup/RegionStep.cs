using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>
/// The region step at the end of sign-in: makes sure the preference "Region" holds the region to play in,
/// then calls <paramref name="done"/> on the main thread. A game installs its own in <see cref="World.Services"/>;
/// without one the login scene keeps the stored region, else takes "eu".
/// </summary>
internal delegate void RegionStep(World world, Action done);
