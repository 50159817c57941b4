using System.Reflection;
using NeonShift.Engine;
using Xunit;
using Xunit.Sdk;

// Every test runs in a session of its own (see RaceFixture.FreshSession), so tests run side by side.
[assembly: NeonShift.Tests.OwnSession]

namespace NeonShift.Tests;

/// <summary>Gives a test that has not made one in its class's constructor a fresh session of its own.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnSessionAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (Session.Current == Session.Main) RaceFixture.FreshSession();
    }
}
