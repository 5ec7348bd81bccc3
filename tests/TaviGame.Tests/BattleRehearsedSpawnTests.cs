/*
 * Checks that loading a battle makes its units, pools and sounds ready, and that a unit taken from
 * a pool starts clean. The wave test returns one group to the pool by hand, has the loader bring
 * out the next and compares it with the planned ids. The rebirth test puts one object through two
 * lives, and the endless test works out from the stage data how many of each kind must be ready.
 * For sounds, a fake device replaces the current one and records what the load prepares.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>What a battle's load makes ahead of its frames: units that lived once, pools for every later group, sounds.</summary>
[Collection("World")]
public class BattleRehearsedSpawnTests : FightSceneTest
{
    [Fact]
    public void Later_groups_come_out_as_the_planned_units_at_full_hp_without_a_stray_number()
    {
        string? stage = null;
        // This first battle loads the game data that the search below reads; the stage found is
        // then started in its place.
        StartBattle("1001");
        foreach (var s in GameData.Instance!.stageDataList)
            if (s.Id.StartsWith('1') && MonsterLoader.HasWave(new List<string>(s.SecondWave)) && MonsterLoader.HasWave(new List<string>(s.ThirdWave))) { stage = s.Id; break; }
        Assert.NotNull(stage);
        StartBattle(stage!, "main", "12001,12101,12201,10010");
        TimeController.Instance!.PauseWorld();
        Tick(3);
        var gd = GameData.Instance!;
        // Starts at 1 because group 0 is already on the field from the battle's start.
        for (int w = 1; w < Loader.enemyDictionary.Count; w++)
        {
            var ids = Loader.enemyDictionary[w];
            // Runs over the live list, so ReturnToPool must not change that list; it is cleared by
            // hand afterwards, as the next spawn is counted from empty.
            foreach (var u in Loader.OpponentTeamList) u.ReturnToPool();
            Loader.OpponentTeamList.Clear();
            int before = Loader.totalCount;

            Loader.CreateEnemyMonster();
            Loader.ReQueue();

            // Ids without NPC data make no unit and are left out of the expected count. The check
            // by index below needs any such id to come after the known ones.
            Assert.Equal(ids.Count(id => gd.nPCDataDictionary.ContainsKey(id)), Loader.OpponentTeamList.Count);
            for (int k = 0; k < Loader.OpponentTeamList.Count; k++)
            {
                var unit = (Monster)Loader.OpponentTeamList[k];
                Assert.Equal(ids[k], unit.CharacterData!.npcData.Id);
                Assert.Equal(unit.CharacterData.npcData.hp, unit.Blood);
                Assert.Equal(0, unit.CharacterUIController!.LastThrownValue);
                Assert.False(unit.IsDead);
                Assert.False(unit.gameObject.parked);
                // Numbering runs on across groups: with 4 units made before, the first of this
                // group ends in "No.5".
                Assert.EndsWith(" - No." + (before + k + 1), unit.gameObject.name);
            }
        }
    }

    [Fact]
    public void A_unit_reborn_as_a_weaker_one_of_its_kind_starts_full_without_a_number()
    {
        // a spawn's hp was once set against the maximum of the unit's last life: after a stronger life it showed
        // the difference as a hit and the bar part-empty
        StartBattle("1001");
        TimeController.Instance!.PauseWorld();
        Tick(3);
        var gd = GameData.Instance!;
        var strong = GameDataUtil.NPCData2CharacterData(gd.nPCDataDictionary["10010"]);
        var weak = GameDataUtil.NPCData2CharacterData(gd.nPCDataDictionary["10001"]);
        // These two checks guard the test's own data: the same resource file means a shared pool,
        // and the stronger life must come first for the hp difference to matter.
        Assert.Equal(strong.monsterData.resourceFileName, weak.monsterData.resourceFileName);
        Assert.True(strong.npcData.hp > weak.npcData.hp);

        var first = Loader.CreateOneCharacter(strong, TeamType.Opponent, new Vector3(3, 0, 0), Loader.LineOfSlot(0))!;
        first.ReturnToPool();
        var again = (Monster)Loader.CreateOneCharacter(weak, TeamType.Opponent, new Vector3(3, 0, 0), Loader.LineOfSlot(0))!;

        // Proves the pooled object was reused; with a new one, the hp checks below would say
        // nothing about a second life.
        Assert.Same(first, again);
        Assert.Equal(weak.npcData.hp, again.Blood);
        Assert.Equal(weak.npcData.hp, again.MaxBlood);
        Assert.Equal(0, again.CharacterUIController!.LastThrownValue);
        Assert.Equal(1f, again.CharacterUIController.Fill, 3);
    }

    [Fact]
    public void An_endless_run_finds_every_later_kind_and_its_coins_pooled_at_load()
    {
        // its waves come from the stages after the first, each kind at most as many at once as its largest wave
        StartBattle("2000", "endless", "10010,10110");
        var gd = GameData.Instance!;
        var pools = ResourceManager.Instance.poolDict;
        var largest = new Dictionary<string, int>();
        // Walks the stage ids from 2001 up to the first gap. Units are grouped by resource file,
        // not by NPC id, so two of one id and three of another with the same file count as five at
        // once.
        for (int id = 2001; gd.stageDataDictionary.TryGetValue(id.ToString(), out var st); id++)
            foreach (var g in st.FirstWave.Where(n => gd.nPCDataDictionary.ContainsKey(n)).GroupBy(n => gd.monsterDataDictionary[gd.nPCDataDictionary[n].characterId].resourceFileName))
                largest[g.Key] = Math.Max(largest.GetValueOrDefault(g.Key), g.Count());
        // Keeps the loop below from passing with next to nothing to check.
        Assert.True(largest.Count > 5);
        foreach (var (kind, most) in largest)
        {
            Assert.True(pools.TryGetValue(CombatTemplates.CharacterPrefix + kind, out var pool), kind);
            // Units already fighting were taken out of the pool, so they count towards the number
            // made ready.
            int onField = Loader.OpponentTeamList.Concat(Loader.PlayerTeamList).Count(u => u.CharacterData!.monsterData.resourceFileName == kind);
            Assert.True(pool!.Count + onField >= most, $"{kind}: {pool.Count} idle, {onField} out, {most} at once");
        }
        Assert.True(pools.TryGetValue(DropPackManager.CoinPool, out var coins) && coins!.Count >= BattlePrewarm.Coins);
    }

    private sealed class PreparingDevice : IAudioDevice
    {
        public readonly HashSet<AudioClip> Prepared = new();
        private int _n;
        public bool IsSilent => true;
        /// <summary>
        /// Gives a new voice number on each play, starting at 1, though no sound is made.
        /// </summary>
        public int Play(AudioClip clip, float volume, bool loop) => ++_n;
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void Update(float realDelta) { }
        public void Prepare(AudioClip clip) => Prepared.Add(clip);
    }

    [Fact]
    public void A_battles_load_has_the_device_make_every_tone_ready()
    {
        // a window's device copies a clip's sound and makes its voices at the first play, in the frame of a hit
        var device = new PreparingDevice();
        var was = AudioDevice.Current;
        // The device must be in place before the battle starts, as the load is what calls Prepare.
        // Current is static, so the old device is put back in the finally block for later tests.
        AudioDevice.Current = device;
        try
        {
            StartBattle("1001");
            var tones = AudioManager.Instance!.toneAudioClipList;
            // Assert.All passes on an empty list, so the tones must first be shown to exist.
            Assert.NotEmpty(tones);
            Assert.All(tones, t => Assert.Contains(t, device.Prepared));
        }
        finally { AudioDevice.Current = was; }
    }
}
