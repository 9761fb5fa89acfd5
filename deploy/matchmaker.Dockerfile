# The matchmaking service. Build from the repository root:
#   docker build -f deploy/matchmaker.Dockerfile -t korrin-matchmaker .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Korrin.Matchmaker/Korrin.Matchmaker.csproj -c Release -o /app --nologo

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /app /app
RUN useradd --system korrin
USER korrin
EXPOSE 5080
ENTRYPOINT ["dotnet", "/app/Korrin.Matchmaker.dll", "--address", "0.0.0.0", "--port", "5080"]
