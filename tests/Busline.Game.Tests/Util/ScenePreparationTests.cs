/*
 * Checks that scene data prepared ahead of time for an engine is what the gameplay builders then
 * hand out, by reference for the city and the plans. Its contents are also compared with what a
 * second engine, with no preparation started, works out.
 */
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Sounds;
using Busline.Game.Util;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Util;

public sealed class ScenePreparationTests
{
    [Fact]
    public async Task The_builders_take_the_prepared_city_plans_and_sounds_which_match_what_they_would_work_out()
    {
        var e = new Engine { RethrowExceptions = true };
        var prep = ScenePreparation.Start(e);
        Assert.Same(prep, ScenePreparation.Start(e));   // once per engine

        var city = GameplaySceneBuilder.CityData(e);
        Assert.Same(prep.City, city);
        Assert.Same(prep.Plans, GameplaySceneBuilder.LevelPlans(e));
        await prep.Sounds.WaitAsync(TimeSpan.FromSeconds(30));
        // The factory would return a new bank, so getting the same instance shows that one was
        // already registered once Sounds had completed.
        Assert.Same(e.Get<SoundBank>(), e.GetOrCreate(_ => new SoundBank()));

        // The same layout and plans as an engine that works them out itself.
        var plain = new Engine { RethrowExceptions = true };
        var own = GameplaySceneBuilder.CityData(plain);
        Assert.Equal(own.StopSites.Count, city.StopSites.Count);
        Assert.Equal(own.StartPose, city.StartPose);
        var a = GameplaySceneBuilder.LevelPlans(plain);
        var b = GameplaySceneBuilder.LevelPlans(e);
        // Equal counts are asserted first, so the loop can index both lists by the length of one.
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            Assert.Equal(a[i].Stops.Select(s => s.Site.Id), b[i].Stops.Select(s => s.Site.Id));
    }
}
