#!/usr/bin/env bash
# Builds everything and runs every test suite (headless; the desktop smoke test runs under Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build BrimLark.sln -c Release -nologo -v q
dotnet test BrimLark.sln -c Release --no-build -nologo -v q
