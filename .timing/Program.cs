/*
 * Times the first build of the game's models group by group, then the ground materials five times
 * more. One stopwatch runs through the first pass, so a to e are running totals and each group's
 * cost is the difference between two neighbours.
 */
using System.Diagnostics;
using System.Reflection;
using Velkar.Engine;
using Velkar.Game;
World.Boot(1);

var sw = Stopwatch.StartNew();
// ToArray forces the lazy Select to build here, before the reading is taken.
var cars = Roster.Cars.Select(CarModels.BuildCharacterTemplate).ToArray(); long a = sw.ElapsedMilliseconds;
var police = Enum.GetValues<PoliceLook>().Select(PoliceModels.BuildModelTemplate).ToArray(); long b = sw.ElapsedMilliseconds;
var mats = ArenaModels.GroundMaterials(); var area = ArenaModels.PlayAreaMaterial(); long c = sw.ElapsedMilliseconds;
var o = ArenaModels.ObstacleTemplates(); var p = new[] { ArenaModels.Coin(), ArenaModels.Health(), ArenaModels.InvulnerabilityPowerup(), ArenaModels.SpeedPowerup(), ArenaModels.ExtraScorePowerup(), ArenaModels.DestroyEnemiesPowerup(), ArenaModels.Grenade() }; long d = sw.ElapsedMilliseconds;
var fx = new[] { EffectModels.FireSpark(), EffectModels.ImpactSpark(), EffectModels.CarExplosion(), EffectModels.GrenadeExplosion(), EffectModels.CoinCollectedEffect(), EffectModels.GroundParticleField() }; var r = EffectModels.GroundRampTextures(); long e = sw.ElapsedMilliseconds;
Console.WriteLine($"first build: cars {a} ms, police {b - a}, ground {c - b}, props {d - c}, effects {e - d}, total {e} ms");
// Found by its name as a string: after a rename GetField returns null and SetValue below throws.
var field = typeof(ArenaModels).GetField("asphaltPictures", BindingFlags.NonPublic | BindingFlags.Static)!;
// A cpu figure above the wall figure means several threads worked at once.
var proc = System.Diagnostics.Process.GetCurrentProcess(); for (int i = 0; i < 5; i++) { field.SetValue(null, null); proc.Refresh(); var cpu0 = proc.TotalProcessorTime; sw.Restart(); ArenaModels.GroundMaterials(); proc.Refresh(); Console.WriteLine($"ground again: {sw.Elapsed.TotalMilliseconds:F1} ms wall, {(proc.TotalProcessorTime - cpu0).TotalMilliseconds:F0} ms cpu"); }
