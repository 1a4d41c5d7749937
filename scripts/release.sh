#!/usr/bin/env bash
# Makes the release builds: self-contained game builds for Linux x64 and Windows x64 (runtime, native
# window library, fonts and content beside the program) and a self-contained Linux x64 server, each
# packed as an archive named with the version.
#
#   scripts/release.sh [--version V] [--out DIR] [--only game-linux|game-windows|server]...
#
# The version comes from the repository (Directory.Build.props) unless --version is given.
# Archives land in DIR (default artifacts/release):
#   Manor-<version>-linux-x64.tar.gz   Manor-<version>-win-x64.zip   Manor.Server-<version>-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=""
out="artifacts/release"
only=()
while [ $# -gt 0 ]; do
  case "$1" in
    --version) version="${2:?--version needs a value}"; shift 2 ;;
    --version=*) version="${1#*=}"; shift ;;
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --out=*) out="${1#*=}"; shift ;;
    --only) only+=("${2:?--only needs a build name}"); shift 2 ;;
    --only=*) only+=("${1#*=}"); shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done
for o in "${only[@]}"; do
  case "$o" in game-linux|game-windows|server) ;; *) echo "release: unknown build '$o'" >&2; exit 2 ;; esac
done
wanted() { [ ${#only[@]} -eq 0 ] && return 0; local o; for o in "${only[@]}"; do [ "$o" = "$1" ] && return 0; done; return 1; }

if [ -z "$version" ]; then
  version=$(dotnet msbuild src/Manor.Protocol/Manor.Protocol.csproj -nologo -target:ManorApplyVersion -getProperty:InformationalVersion | tr -d '\r' | tail -n1)
fi
# A version goes into file names: letters, digits, dots, dashes and plus only.
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+[-+.0-9A-Za-z]*$ ]]; then
  echo "release: '$version' is not a version (like 1.2.0 or 1.2.0+3.gabc1234)" >&2
  exit 2
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
echo "release: version $version -> $out"

publish() { # project rid folder
  dotnet publish "$1" -c Release -r "$2" --self-contained true -nologo -v q \
    -p:ManorVersion="$version" -p:DebugType=None -p:DebugSymbols=false -o "$3"
}

pack_tar() { # folder-in-stage archive
  rm -f "$2"
  tar -C "$stage" -czf "$2" "$1"
}

pack_zip() { # folder-in-stage archive
  rm -f "$2"
  if command -v zip >/dev/null 2>&1; then
    (cd "$stage" && zip -qr -X "$2" "$1")
  else
    (cd "$stage" && python3 -m zipfile -c "$2" "$1")
  fi
}

# The game's program is called Manor; the renamed launcher still starts Manor.Desktop.dll beside it.
game() { # rid exe-suffix
  local name="Manor-$version-$1"
  local dir="$stage/$name"
  publish src/Manor.Desktop "$1" "$dir"
  mv "$dir/Manor.Desktop$2" "$dir/Manor$2"
  cp README.md "$dir/README.md"
  echo "$version" > "$dir/VERSION"
}

if wanted game-linux; then
  game linux-x64 ""
  pack_tar "Manor-$version-linux-x64" "$out/Manor-$version-linux-x64.tar.gz"
  echo "release: $out/Manor-$version-linux-x64.tar.gz"
fi
if wanted game-windows; then
  game win-x64 ".exe"
  pack_zip "Manor-$version-win-x64" "$out/Manor-$version-win-x64.zip"
  echo "release: $out/Manor-$version-win-x64.zip"
fi
if wanted server; then
  name="Manor.Server-$version-linux-x64"
  publish src/Manor.Server linux-x64 "$stage/$name"
  cp deploy/manor-server.service "$stage/$name/"
  echo "$version" > "$stage/$name/VERSION"
  pack_tar "$name" "$out/$name.tar.gz"
  echo "release: $out/$name.tar.gz"
fi
cd "$root"
