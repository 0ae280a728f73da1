#!/usr/bin/env bash
# Regenerates the C# that protoc writes for the pb test schemas (checked in, so builds need no protoc).
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(grep -oP 'Google.Protobuf" Version="\K[^"]+' Directory.Packages.props)
tools="$HOME/.nuget/packages/google.protobuf.tools/$version/tools"
if [ ! -x "$tools/linux_x64/protoc" ]; then
  echo "protoc $version not found under $tools: restore the Google.Protobuf.Tools package first" >&2
  exit 2
fi
fixtures=tests/Lua.Tests/Libraries/Protobuf/Fixtures
"$tools/linux_x64/protoc" -I"$fixtures" --csharp_out=tests/Lua.Tests/Libraries/Protobuf/Generated "$fixtures"/*.proto
