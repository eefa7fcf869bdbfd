using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
