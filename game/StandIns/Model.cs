#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game.StandIns;

}
