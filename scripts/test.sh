#!/usr/bin/env bash
# The test command: builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build ShatterAlley.slnx -v q -nologo
dotnet test ShatterAlley.slnx --no-build -v q -nologo "$@"
