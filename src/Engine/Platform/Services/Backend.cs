/*
 * Names the outcomes a ServiceSet's CheckDependencies task can yield; Available is zero, hence
 * also the default value.
 */
namespace BrimLark.Platform;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableUpdaterequired, UnavailableOther }
